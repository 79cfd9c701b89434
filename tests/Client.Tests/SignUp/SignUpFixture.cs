/*
 * Builds a headless client with a sign-up record on its own object, and offers helpers that create
 * page parts through Host.Invoke. The record gets two sample images whose colors stand for the
 * normal and the error look, and HasError compares a field's image with the second. Dispose must
 * run after a test, because it also resets the static sign-up addresses.
 */
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.Client.Tests.Core;

namespace Tovik.Client.Tests.SignUp;

/// <summary>A headless engine with a sign-up record holder, and builders for the page parts tests need.</summary>
public sealed class SignUpFixture : IDisposable
{
    public SignUpFixture(Hwatu.Engine.Device.IBrowser? browser = null)
    {
        Client = new ClientHost(browser: browser);
        Record = Host.Invoke(() => new GameObject("[Record]").AddComponent<zq_SignUpManager>());
        Host.Invoke(() =>
        {
            Record.normal_input_field = new GameObject("Normal").AddComponent<Image>();
            Record.normal_input_field.Color = Normal;
            Record.error_input_field = new GameObject("Error").AddComponent<Image>();
            Record.error_input_field.Color = Error;
        });
    }

    /// <summary>
    /// The two colors must differ, or HasError could not tell a marked field from a normal one.
    /// </summary>
    public static readonly Hwatu.Engine.Color Normal = new(0.1f, 0.1f, 0.1f);
    public static readonly Hwatu.Engine.Color Error = new(0.9f, 0.1f, 0.1f);

    public ClientHost Client { get; }

    public Hwatu.Engine.Hosting.HeadlessHost Host => Client.Host;

    public zq_SignUpManager Record { get; }

    public IReadOnlyList<string> Lines => Host.ConsoleTexts;

    public IReadOnlyList<string> ErrorLines => Client.ErrorLines;

    public T Add<T>(string name = "Page") where T : Component, new() => Host.Invoke(() => new GameObject(name).AddComponent<T>());

    public InputField Field(string name = "Field") => Host.Invoke(() => Ui.InputField(new GameObject(name + "Parent"), name));

    public GameObject Object(string name, bool active = true) => Host.Invoke(() =>
    {
        var go = new GameObject(name);
        go.SetActive(active);
        return go;
    });

    public Toggle Toggle(string name, bool on = false) => Host.Invoke(() => Ui.Toggle(new GameObject(name + "Parent"), name, name, on));

    /// <summary>
    /// Expects an Image on the field's own object and compares for the exact error color, so any
    /// other tint counts as no error.
    /// </summary>
    public static bool HasError(InputField field) => field.GetComponent<Image>()!.Color == Error;

    /// <summary>Runs real-time frames until the condition holds (requests to loopback servers).</summary>
    public void Until(Func<bool> condition) => Host.RunUntilRealtime(condition, TimeSpan.FromSeconds(20));

    public void Dispose()
    {
        // The addresses are static and would otherwise outlive this fixture and reach the next
        // test.
        SignUpAddresses.Reset();
        Client.Dispose();
    }
}
