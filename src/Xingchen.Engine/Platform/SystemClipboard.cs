namespace Xingchen.Engine.Platform;

/// <summary>
/// The system clipboard. The desktop fills <see cref="Writer"/>; without one (headless, tests) the text
/// is only kept here, so a copy still has a visible result.
/// </summary>
public static class SystemClipboard
{
    /// <summary>Puts text on the real clipboard; null when there is none.</summary>
    public static Action<string>? Writer { get; set; }

    /// <summary>The last text copied.</summary>
    public static string Text { get; private set; } = "";

    // The writer is the platform's; the last copied text is the world's.
    static SystemClipboard() => WorldStatics.Register(typeof(SystemClipboard), () => Text = "");

    public static void SetText(string text)
    {
        Text = text ?? "";
        Writer?.Invoke(Text);
    }
}
