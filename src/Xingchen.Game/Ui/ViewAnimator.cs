using Xingchen.Engine.Scene;
using Xingchen.Engine.Tweening;
using Xingchen.Engine.Widgets;

namespace Xingchen.Game.Ui;

/// <summary>
/// Enter/exit animation of a top-level view: entering shows the view and fades it in with a slight zoom;
/// leaving fades it out and then hides it, so a paused view costs nothing per frame.
/// </summary>
public sealed class ViewAnimator : Component
{
    public const float Duration = 0.25f;

    private CanvasGroup _group = null!;
    private Tween? _running;

    public string LastTrigger { get; private set; } = "";

    protected override void Awake()
    {
        _group = Node.GetComponent<CanvasGroup>() ?? Node.AddComponent<CanvasGroup>();
    }

    public void SetTrigger(string trigger)
    {
        LastTrigger = trigger;
        _group ??= Node.GetComponent<CanvasGroup>() ?? Node.AddComponent<CanvasGroup>();
        _running?.Kill();
        var entering = trigger is "OnEnter" or "OnResume";
        if (entering)
        {
            Node.SetActive(true);
            _group.BlocksRaycasts = true;
            _group.Alpha = 0f;
            Node.ScaleUniform = 0.97f;
            var seq = Node.NewSequence();
            seq.Append(_group.DoFade(1f, Duration)).Join(Node.DoScale(1f, Duration));
            _running = seq;
        }
        else
        {
            _group.BlocksRaycasts = false;
            var seq = Node.NewSequence();
            seq.Append(_group.DoFade(0f, Duration)).AppendCallback(() => Node.SetActive(false));
            _running = seq;
        }
    }
}
