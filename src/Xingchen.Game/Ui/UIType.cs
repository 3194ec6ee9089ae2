/*
 * Describes views by template path and pairs them with stack contexts. The contexts pass the
 * shared static descriptors rather than new ones, because UIManager looks views up by descriptor
 * instance.
 */
namespace Xingchen.Game.Ui;

/// <summary>Descriptor of a top-level view: its template path and the name its instance gets.</summary>
public sealed class UIType
{
    public static readonly UIType StarMainMenu = new("View/StarMainMenuView");
    public static readonly UIType StarGameMainOC = new("View/StarGameMainView_OC");

    public UIType(string path)
    {
        Path = path;
        // Takes what follows the last slash: in "View/StarMainMenuView" it is at index 4, so the
        // name is "StarMainMenuView". Without a slash LastIndexOf gives -1 and the whole path is
        // the name.
        Name = path[(path.LastIndexOf('/') + 1)..];
    }

    public string Path { get; }
    public string Name { get; }

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "path : {0} name : {1}", Path, Name);
}

/// <summary>One entry of the view stack.</summary>
public class BaseContext
{
    public BaseContext(UIType viewType) => ViewType = viewType;

    public UIType ViewType { get; }
}

public sealed class StarMainMenuContext : BaseContext
{
    public StarMainMenuContext()
        : base(UIType.StarMainMenu)
    {
    }
}

public sealed class StarGameMainContext : BaseContext
{
    public StarGameMainContext()
        : base(UIType.StarGameMainOC)
    {
    }

    public int score;
    public int level;
}
