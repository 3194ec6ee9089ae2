using Xingchen.Engine;

namespace Xingchen.Game.Host;

/// <summary>
/// The text of the game configuration document, as the configuration download last delivered it
/// (empty when it failed). Features that read their settings from it listen here.
/// </summary>
public static class GameConfig
{
    public static string Text { get; private set; } = "";

    /// <summary>The timed red packets' record in <see cref="Text"/>, read when the text arrived; null when it holds none.</summary>
    public static Engagement.Roots? Document { get; private set; }

    /// <summary>Whether the download has finished (successfully or not).</summary>
    public static bool Arrived { get; private set; }

    private static event Action<string, Engagement.Roots?>? TextArrived;

    static GameConfig() => WorldStatics.Register(typeof(GameConfig), () =>
    {
        Text = "";
        Document = null;
        Arrived = false;
        TextArrived = null;
    });

    /// <summary>The text arrived, with its record as read already (off the frame thread, when it came from the web).</summary>
    public static void Publish(string text, Engagement.Roots? document)
    {
        Text = text ?? "";
        Document = document;
        Arrived = true;
        TextArrived?.Invoke(Text, Document);
    }

    /// <summary>Calls <paramref name="onText"/> now when the text is already here, and on every later arrival.</summary>
    public static void Listen(Action<string, Engagement.Roots?> onText)
    {
        TextArrived += onText;
        if (Arrived)
        {
            onText(Text, Document);
        }
    }

    public static void Unlisten(Action<string, Engagement.Roots?> onText) => TextArrived -= onText;
}
