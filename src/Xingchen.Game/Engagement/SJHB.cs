using Xingchen.Engine.Scene;

namespace Xingchen.Game.Engagement;

/// <summary>The random red packet's holder: its one job is to show its view.</summary>
public sealed class SJHB : Component
{
    public Node? View;

    public void OpenView() => View?.SetActive(true);
}
