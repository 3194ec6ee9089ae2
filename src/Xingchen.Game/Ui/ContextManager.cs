/*
 * Keeps the open top-level views as a stack of contexts and tells each view when it is entered,
 * paused, resumed or left. Push and Pop change the stack and look the view up through UIManager by
 * the context's type. The constructor already pushes the main menu, so UIManager must exist before
 * this object is created.
 */
namespace Xingchen.Game.Ui;

/// <summary>The stack of top-level view contexts; the main menu sits at the bottom.</summary>
public sealed class ContextManager
{
    private readonly Stack<BaseContext> _contextStack = new();

    private ContextManager()
    {
        Push(new StarMainMenuContext());
    }

    public int Count => _contextStack.Count;

    public void Push(BaseContext nextContext)
    {
        if (_contextStack.Count != 0)
        {
            var top = _contextStack.Peek();
            ViewOf(top).OnPause(top);
        }
        _contextStack.Push(nextContext);
        ViewOf(nextContext).OnEnter(nextContext);
    }

    /// <summary>
    /// Does nothing on an empty stack; popping the last context leaves nothing to resume.
    /// </summary>
    public void Pop()
    {
        if (_contextStack.Count != 0)
        {
            var removed = _contextStack.Pop();
            ViewOf(removed).OnExit(removed);
        }
        if (_contextStack.Count != 0)
        {
            var top = _contextStack.Peek();
            ViewOf(top).OnResume(top);
        }
    }

    public BaseContext? PeekOrNull() => _contextStack.Count != 0 ? _contextStack.Peek() : null;

    private static BaseView ViewOf(BaseContext context)
    {
        var manager = Singleton<UIManager>.Instance ?? throw new InvalidOperationException("The view manager has not been created.");
        var node = manager.GetSingleUI(context.ViewType);
        return node.GetComponent<BaseView>() ?? throw new InvalidOperationException($"{context.ViewType.Name} carries no view.");
    }
}
