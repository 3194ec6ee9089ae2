using Xingchen.Engine;

namespace Xingchen.Game.Host;

/// <summary>
/// The text of the game configuration document, as the configuration download last delivered it
/// (empty when it failed). Features that read their settings from it listen here.
/// </summary>
public static class GameConfig
{
    public static string Text { get; private set; } = "";

    /// <summary>Whether the download has finished (successfully or not).</summary>
    public static bool Arrived { get; private set; }

    private static event Action<string>? TextArrived;

    static GameConfig() => WorldStatics.Register(typeof(GameConfig), () =>
    {
        Text = "";
        Arrived = false;
        TextArrived = null;
    });

    public static void Publish(string text)
    {
        Text = text ?? "";
        Arrived = true;
        TextArrived?.Invoke(Text);
    }

    /// <summary>Calls <paramref name="onText"/> now when the text is already here, and on every later arrival.</summary>
    public static void Listen(Action<string> onText)
    {
        TextArrived += onText;
        if (Arrived)
        {
            onText(Text);
        }
    }

    public static void Unlisten(Action<string> onText) => TextArrived -= onText;
}
