using Hwatu.Engine.Scenes;

namespace Tovik.GamePlay;

/// <summary>Makes a scene's own effect sources follow the effect switch when the scene loads.</summary>
public sealed class ApplySfxOption : Component
{
    public List<SoundSource> sources = new();

    protected override void Awake()
    {
        // Without the preference service (start-up failed) effects count as switched off.
        var useSfx = IService.GetService<PreferenceService>()?.UseSFX ?? false;
        foreach (var source in sources)
            if (source.IsAlive()) source.Enabled = useSfx;
    }
}
