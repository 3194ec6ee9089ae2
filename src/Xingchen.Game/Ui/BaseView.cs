using Xingchen.Engine.Scene;

namespace Xingchen.Game.Ui;

/// <summary>Base of the top-level views; the stack calls these four in its push and pop order.</summary>
public abstract class BaseView : Component
{
    public virtual void OnEnter(BaseContext context)
    {
    }

    public virtual void OnExit(BaseContext context)
    {
    }

    public virtual void OnPause(BaseContext context)
    {
    }

    public virtual void OnResume(BaseContext context)
    {
    }

    public void DestroySelf() => Node.Destroy();
}

/// <summary>A view whose four stack operations fire the animator trigger of the same name.</summary>
public abstract class AnimateView : BaseView
{
    protected ViewAnimator? _animator;

    protected override void Awake()
    {
        _animator = Node.GetComponent<ViewAnimator>();
    }

    protected void Trigger(string name) => (_animator ?? Node.GetComponent<ViewAnimator>())?.SetTrigger(name);

    public override void OnEnter(BaseContext context) => Trigger("OnEnter");

    public override void OnExit(BaseContext context) => Trigger("OnExit");

    public override void OnPause(BaseContext context) => Trigger("OnPause");

    public override void OnResume(BaseContext context) => Trigger("OnResume");
}
