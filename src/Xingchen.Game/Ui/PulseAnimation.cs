using Xingchen.Engine.Scene;

namespace Xingchen.Game.Ui;

/// <summary>A gentle endless scale pulse that runs only while the component is enabled.</summary>
public sealed class PulseAnimation : Component
{
    public float Amplitude = 0.08f;
    public float Period = 0.8f;
    private double _phase;

    protected override bool WantsUpdate => true;

    protected override void OnDisable()
    {
        _phase = 0;
        Node.ScaleUniform = 1f;
    }

    public override void Update()
    {
        _phase += World.Clock.DeltaTime;
        var s = 1f + Amplitude * MathF.Sin((float)(_phase / Period * Math.PI * 2));
        Node.ScaleUniform = s;
    }
}
