using Xingchen.Engine.Scene;

namespace Xingchen.Game.Ui;

/// <summary>Destroys a spawned effect a set time after it starts.</summary>
public sealed class EffectDestroy : Component
{
    public float delayTime = 1f;
    private bool _started;

    public void SetDelayTime(float t)
    {
        if (!_started)
        {
            delayTime = t;
        }
    }

    protected override void Start()
    {
        _started = true;
        Invoke(Node.Destroy, delayTime);
    }
}
