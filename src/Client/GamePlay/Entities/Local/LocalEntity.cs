using Hwatu.Engine.Scenes;

namespace Tovik.GamePlay.Entities;

/// <summary>A scene counterpart of a table entity: it knows the scene's local manager.</summary>
public interface ILocalEntity
{
    LocalManager? Manager { get; }
}

/// <summary>Base of every local counterpart; <see cref="manager"/> is set when the scene is built.</summary>
public abstract class LocalEntity : Component, ILocalEntity
{
    public LocalManager? manager;

    public virtual LocalManager? Manager => manager;
}
