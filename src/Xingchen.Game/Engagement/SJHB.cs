using Xingchen.Engine.Scene;

namespace Xingchen.Game.Engagement;

/// <summary>The random red packet's holder: its one job is to show its view.</summary>
public sealed class SJHB : Component
{
    public Node? View;

    public void OpenView() => View?.SetActive(true);
}

/// <summary>
/// A template switch: when <see cref="isDeleteHB"/> is set, the install offer skips its host query
/// (<see cref="SkipsInstallQuery"/>).
/// </summary>
public sealed class HbSwitch : Component
{
    public static HbSwitch? Instance;

    static HbSwitch() => Engine.WorldStatics.Register<HbSwitch>(() => Instance = null);

    public bool isDeleteHB;

    /// <summary>What the install offer asks before its host query.</summary>
    public static bool SkipsInstallQuery => Instance is { isDeleteHB: true };

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
