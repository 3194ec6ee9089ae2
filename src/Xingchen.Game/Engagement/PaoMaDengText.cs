using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Validation;
using Xingchen.Engine.Web;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;

namespace Xingchen.Game.Engagement;

/// <summary>
/// The withdrawal marquee: congratulations to other players scroll through a strip, five in a row, each
/// crossing in its width ÷ 100 seconds; then the strip folds away for 4 to 10 s. Entries come from the host's broadcast
/// list; a host "Marquee" message scrolls its own text next.
/// </summary>
public sealed class PaoMaDengText : Component, IMessageReceiver
{
    public const string ObjectName = "PaoMaDengText";
    public const string NamesFile = "weixinName.csv";
    public const int MaxNames = 500;
    public const float Speed = 100f;
    public const float FoldSeconds = 0.5f;
    public const int Burst = 5;
    public const float EmptyRetrySeconds = 5f;

    /// <summary>Host texts waiting their turn; more than this and the oldest go.</summary>
    public const int MaxQueued = 10;

    /// <summary>Pictures kept by address, so a list that comes round again is not downloaded again.</summary>
    public const int MaxCachedAvatars = 32;

    public static new string Name = "";
    public static List<string> weiXinName = new();

    static PaoMaDengText() => WorldStatics.Register<PaoMaDengText>(() =>
    {
        Name = "";
        weiXinName = new List<string>();
    });

    private static readonly ILogger Log = GameLog.For("PaoMaDeng");

    public Text pmdText = null!;
    public IPictureGraphic userIcon = null!;
    public bool isEnd;
    public string weixinName = "";
    public string paomadeng = "";
    public Node paomadengBG = null!;
    public string[] rewardNums = { "0.3", "0.5", "1", "2", "5", "10" };
    public Vector2 pos;
    public float begin_X = 700f;
    public float end_X = 400f;
    public int count;

    private readonly Queue<string> _hostTexts = new();
    private readonly Dictionary<string, Picture> _avatars = new();
    private readonly Dictionary<(string Name, int Fen), string> _messages = new();

    private enum Phase
    {
        Off,
        Waiting,
        Unfolding,
        Moving,
        Pausing,
    }

    // The cycle runs on the frame clock in Update rather than in tweens and routines, so a marquee that
    // scrolls for ever allocates nothing from one message to the next.
    private Phase _phase;
    private float _timer;
    private float _foldFrom;
    private float _foldTo;
    private float _foldTime;
    private float _w;
    private float _speed;

    protected override bool WantsUpdate => _phase != Phase.Off;

    protected override void Awake() => ReadWeiXinName();

    protected override void Start()
    {
        pos = paomadengBG.LocalPosition;
        Init();
    }

    protected override void OnDisable()
    {
        paomadengBG.LocalPosition = new Vector2(begin_X, pos.Y);
        pmdText.Content = "";
        if (_phase is Phase.Moving)
        {
            // Shown again, the interrupted message starts over.
            _phase = Phase.Waiting;
            _timer = 0f;
        }
    }

    public bool ReceiveMessage(string method, string argument)
    {
        if (method != "Marquee")
        {
            return false;
        }
        Marquee(argument);
        return true;
    }

    /// <summary>Scrolls the host's text once, next, in the same way as a listed message.</summary>
    public void Marquee(string msg)
    {
        var text = Outside.ForLabel(msg, 80);
        if (text.Trim() == "")
        {
            return;
        }
        if (_hostTexts.Count >= MaxQueued)
        {
            _hostTexts.Dequeue();
        }
        _hostTexts.Enqueue(text);
    }

    /// <summary>The message for one broadcast: the name and the amount in yuan (fen × 0.01).</summary>
    public static string Message(BroadItem item) =>
        string.Format("恭喜<color=yellow>{0}</color>成功提现<color=yellow>+{1}元</color>", item.userName, Money.Trimmed(Money.FromFen(item.amount)));

    private string CachedMessage(BroadItem item)
    {
        if (_messages.TryGetValue((item.userName, item.amount), out var text))
        {
            return text;
        }
        if (_messages.Count >= Text.MaxKeptRuns)
        {
            _messages.Clear();
        }
        text = Message(item);
        _messages[(item.userName, item.amount)] = text;
        return text;
    }

    /// <summary>The next message: the host's own text first, then the broadcast list; nothing there, a retry in 5 s.</summary>
    public void Init()
    {
        string text;
        if (_hostTexts.Count > 0)
        {
            text = _hostTexts.Dequeue();
        }
        else
        {
            var item = GameListener.Instance?.GetBody();
            if (item == null)
            {
                _phase = Phase.Waiting;
                _timer = EmptyRetrySeconds;
                return;
            }
            text = CachedMessage(item);
            ShowAvatar(item.avatar);
        }
        paomadeng = text;
        paomadengBG.LocalPosition = new Vector2(begin_X, pos.Y);
        Fold(1f);
        _phase = Phase.Unfolding;
    }

    private void Fold(float height)
    {
        _foldFrom = Node.Scale.Y;
        _foldTo = height;
        _foldTime = 0f;
    }

    private void StepFold(float dt)
    {
        _foldTime = Math.Min(FoldSeconds, _foldTime + dt);
        Node.Scale = new Vector2(1f, _foldFrom + (_foldTo - _foldFrom) * (_foldTime / FoldSeconds));
    }

    public override void Update()
    {
        var dt = World.Clock.DeltaTime;
        switch (_phase)
        {
            case Phase.Waiting:
                _timer -= dt;
                if (_timer <= 0f)
                {
                    Init();
                }
                break;
            case Phase.Unfolding:
                StepFold(dt);
                if (_foldTime >= FoldSeconds)
                {
                    pos = paomadengBG.LocalPosition;
                    pmdText.Content = paomadeng;
                    _w = pmdText.PreferredWidth + begin_X - end_X;
                    // The strip reaches −w in w ÷ 100 seconds, linear.
                    _speed = _w > 0f ? (pos.X + _w) / (_w / Speed) : float.MaxValue;
                    _phase = Phase.Moving;
                }
                break;
            case Phase.Moving:
                var x = paomadengBG.LocalPosition.X - _speed * dt;
                if (x > -_w)
                {
                    paomadengBG.LocalPosition = new Vector2(x, pos.Y);
                    break;
                }
                paomadengBG.LocalPosition = new Vector2(-_w, pos.Y);
                count++;
                if (count >= Burst)
                {
                    count = 0;
                    Fold(0f);
                    _timer = Services.Random.Range(4, 11);
                    _phase = Phase.Pausing;
                }
                else
                {
                    paomadengBG.LocalPosition = new Vector2(begin_X, pos.Y);
                    Init();
                }
                break;
            case Phase.Pausing:
                StepFold(dt);
                _timer -= dt;
                if (_timer <= 0f)
                {
                    Init();
                }
                break;
        }
    }

    // The avatar comes on its own time: a slow or failed download never holds the line up.
    private void ShowAvatar(string address)
    {
        if (string.IsNullOrEmpty(address))
        {
            return;
        }
        if (_avatars.TryGetValue(address, out var cached))
        {
            SetAvatar(cached);
            return;
        }
        StartRoutine(DownloadAvatar(address));
    }

    private IEnumerator DownloadAvatar(string address)
    {
        var request = WebRequests.Get(address, OutsidePicture.MaxBytes);
        yield return request;
        if (request.Error != null || request.Bytes == null)
        {
            // The previous picture stays.
            Log.LogWarning("Marquee avatar download failed: {Error}", request.Error);
            yield break;
        }
        var decode = OutsidePicture.DecodeAsync(request.Bytes);
        yield return Wait.Until(() => decode.IsCompleted);
        var picture = decode.Result;
        if (picture == null)
        {
            yield break;
        }
        if (_avatars.Count >= MaxCachedAvatars)
        {
            _avatars.Clear();
        }
        _avatars[address] = picture;
        SetAvatar(picture);
    }

    private void SetAvatar(Picture picture)
    {
        userIcon.Picture = picture;
        if (userIcon is CircleImage_New circle)
        {
            circle.Color = Rgba.White;
        }
    }

    /// <summary>Copies the names file into the data folder and reads its names (the text after the first "、" of a line).</summary>
    public static void ReadWeiXinName()
    {
        QuillUtility.CopyFileFromStreamingAsset(NamesFile);
        var path = Path.Combine(Services.DataDir, NamesFile);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.LogWarning("Names file unreadable: {Reason}", ex.Message);
            return;
        }
        weiXinName.AddRange(ParseNames(text));
    }

    public static List<string> ParseNames(string text)
    {
        var names = new List<string>();
        var lines = (text ?? "").Split('\r');
        for (var i = 0; i < lines.Length && i < MaxNames; i++)
        {
            var line = lines[i].Trim('\n', ' ');
            var at = line.IndexOf('、');
            if (at < 0)
            {
                continue;
            }
            var name = Outside.ForLabel(line[(at + 1)..], 24);
            if (name != "")
            {
                names.Add(name);
            }
        }
        return names;
    }

    /// <summary>Draws a name from the file's list and takes it out; empty when the list is.</summary>
    public static string GetWeiXinName()
    {
        if (weiXinName.Count == 0)
        {
            return "";
        }
        var i = Services.Random.Range(0, weiXinName.Count);
        Name = weiXinName[i];
        weiXinName.RemoveAt(i);
        return Name;
    }
}
