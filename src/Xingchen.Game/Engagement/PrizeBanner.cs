using System.Collections;
using System.Numerics;
using System.Text;
using Xingchen.Engine;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Tweening;
using Xingchen.Engine.Widgets;

namespace Xingchen.Game.Engagement;

/// <summary>Two lines that take turns scrolling up every 5 s, each naming a user who withdrew or won a prize.</summary>
public sealed class PrizeBanner : Component
{
    public const float LineStep = 70f;
    public const float TickSeconds = 5f;
    public const float MoveSeconds = 2f;

    public Text contentText = null!;
    public Text contentText_2 = null!;
    public float target_1;
    public float target_2;

    private Routine? _ticker;

    protected override void OnEnable()
    {
        contentText.Node.DoKill();
        contentText_2.Node.DoKill();
        contentText.Node.LocalPosition = Vector2.Zero;
        contentText_2.Node.LocalPosition = new Vector2(0, -LineStep);
        target_1 = LineStep;
        target_2 = 0;
        contentText.Content = RandomID();
        contentText_2.Content = RandomID();
        _ticker = StartRoutine(Ticker());
    }

    protected override void OnDisable()
    {
        StopRoutine(_ticker);
        _ticker = null;
    }

    private IEnumerator Ticker()
    {
        while (true)
        {
            yield return Wait.Seconds(TickSeconds);
            Move(contentText, target_1, t => target_1 = t);
            Move(contentText_2, target_2, t => target_2 = t);
        }
    }

    private void Move(Text line, float target, Action<float> setTarget)
    {
        line.Node.DoKill();
        line.Node.DoLocalMoveY(target, MoveSeconds).SetEase(Ease.Linear).OnComplete(() =>
        {
            if (target == LineStep)
            {
                // Scrolled out at the top: back in below with a new text.
                line.Node.LocalPosition = new Vector2(0, -LineStep);
                setTarget(0);
                line.Content = RandomID();
            }
            else
            {
                setTarget(LineStep);
            }
        });
    }

    /// <summary>"用户id 1234****提现100元", or one time in a hundred the phone prize; the id has no zeros.</summary>
    public static string RandomID()
    {
        var random = Services.Random;
        var a = random.Range(0, 100);
        var id = new StringBuilder(4);
        for (var i = 0; i < 4; i++)
        {
            id.Append((char)('0' + random.Range(1, 10)));
        }
        return a > 0 ? "用户id " + id + "****提现100元" : "用户id " + id + "****获得华为P40 Pro一台";
    }
}
