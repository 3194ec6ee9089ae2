using System.Collections;
using System.Numerics;
using Xingchen.Engine;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;

namespace Xingchen.Game.Ui;

/// <summary>Jitters a node around its position for a moment, then puts it back.</summary>
public sealed class Shakeable : Component
{
    /// <summary>Largest offset along the right, up and forward axes, in world units (forward has no effect on a flat canvas).</summary>
    public Vector3 shakeRate = new(0.1f, 0.1f, 0.1f);

    public float shakeTime = 0.5f;
    public float shakeDertaTime = 0.1f;

    private Routine? _shake;
    private Vector2 _home;

    public bool IsShaking { get; private set; }

    public void Shake()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        if (IsShaking)
        {
            // A second shake must not take the displaced position as its home.
            StopRoutine(_shake);
            Node.WorldPosition = _home;
        }
        _home = Node.WorldPosition;
        IsShaking = true;
        _shake = StartRoutine(ShakeRoutine());
    }

    private IEnumerator ShakeRoutine()
    {
        var angle = WorldRotation() * MathF.PI / 180f;
        var right = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var up = new Vector2(-right.Y, right.X);
        var rnd = Services.Random;
        var elapsed = 0f;
        while (elapsed < shakeTime)
        {
            var dx = rnd.Range(-shakeRate.X, shakeRate.X);
            var dy = rnd.Range(-shakeRate.Y, shakeRate.Y);
            Node.WorldPosition = _home + right * dx + up * dy;
            yield return Wait.Seconds(shakeDertaTime);
            elapsed += shakeDertaTime;
        }
        Node.WorldPosition = _home;
        IsShaking = false;
    }

    // A shake cut short by hiding the node would otherwise leave it displaced.
    protected override void OnDisable()
    {
        if (IsShaking)
        {
            Node.WorldPosition = _home;
            IsShaking = false;
        }
        _shake = null;
    }

    private float WorldRotation()
    {
        var r = 0f;
        for (var n = Node; n != null; n = n.Parent)
        {
            r += n.Rotation;
        }
        return r;
    }
}
