using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Xingchen.Engine;
using Xingchen.Engine.Logging;
using Xingchen.Engine.Routines;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Tweening;
using Xingchen.Engine.Validation;
using Xingchen.Engine.Web;
using Xingchen.Engine.Widgets;
using Xingchen.Game.Core;
using Xingchen.Game.Host;

namespace Xingchen.Game.Engagement;

/// <summary>
/// The withdrawal marquee: congratulations to other players scroll through a strip, five in a row at
/// 100 units a second; then the strip folds away for 4 to 10 s. Entries come from the host's broadcast
/// list; a host "Marquee" message scrolls its own text next.
/// </summary>
public sealed class PaoMaDengText : Component, IMessageReceiver
{
    public const string ObjectName = HostProtocol.Receiver.PaoMaDengText;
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
    private Routine? _cycle;
    private bool _started;

    protected override void Awake() => ReadWeiXinName();

    protected override void Start()
    {
        pos = paomadengBG.LocalPosition;
        pmdText.KeepsRuns = true;
        _started = true;
        _cycle = StartRoutine(Init());
    }

    protected override void OnEnable()
    {
        // Routines stop with the component; a marquee shown again picks its cycle up again.
        if (_started && (_cycle == null || _cycle.IsDone))
        {
            _cycle = StartRoutine(Init());
        }
    }

    protected override void OnDisable()
    {
        // On teardown the nodes have left the scene and their tweens with it.
        if (paomadengBG.World != null)
        {
            paomadengBG.DoKill();
        }
        if (Node.World != null)
        {
            Node.DoKill();
        }
        paomadengBG.LocalPosition = new Vector2(begin_X, pos.Y);
        pmdText.Content = "";
    }

    public bool ReceiveMessage(string method, string argument)
    {
        if (method != HostProtocol.Answer.Marquee)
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
        ReadyLines();
    }

    /// <summary>The message for one broadcast: the name and the amount in yuan (fen × 0.01).</summary>
    public static string Message(BroadItem item) =>
        string.Format("恭喜<color=yellow>{0}</color>成功提现<color=yellow>+{1}元</color>", item.userName, Money.Trimmed(Money.FromFen(item.amount)));

    /// <summary>The message cycle: one message a turn, a fold and a pause after every fifth.</summary>
    public IEnumerator Init()
    {
        while (true)
        {
            string text;
            if (_hostTexts.Count > 0)
            {
                text = _hostTexts.Dequeue();
            }
            else
            {
                Listen();
                var item = GameListener.Instance?.GetBody();
                if (item == null)
                {
                    // A list read on a worker arrives a frame or so after it is sent: the wait ends then too.
                    _listArrived = false;
                    _retryAt = World.Clock.Time + EmptyRetrySeconds;
                    yield return _retryWait ??= Wait.Until(() => _listArrived || World.Clock.Time >= _retryAt);
                    continue;
                }
                text = MessageOf(item);
                ShowAvatar(item.avatar);
            }
            paomadeng = text;
            paomadengBG.LocalPosition = new Vector2(begin_X, pos.Y);
            // Unfold, then scroll the line through the strip.
            Fold(1f);
            yield return _foldedWait ??= Wait.Until(() => _folded);
            pos = paomadengBG.LocalPosition;
            pmdText.Content = paomadeng;
            var w = pmdText.PreferredWidth + begin_X - end_X;
            var seconds = w / Speed;
            paomadengBG.DoKill();
            _arrived = false;
            _moveTo = -w;
            if (_move == null)
            {
                _move = new Tween(seconds, () => _moveFrom = paomadengBG.LocalPosition.X,
                    e => paomadengBG.LocalPosition = paomadengBG.LocalPosition with { X = _moveFrom + (_moveTo - _moveFrom) * e })
                    .SetEase(Ease.Linear).OnComplete(() => _arrived = true);
                World.Tweens.Play(_move.SetTarget(paomadengBG).Writes("LocalPosition.X"));
            }
            else
            {
                _move.Replay(seconds);
            }
            yield return _arrivedWait ??= Wait.Until(() => _arrived);
            count++;
            if (count >= Burst)
            {
                count = 0;
                Fold(0f);
                var pause = Services.Random.Range(4, 11);
                _pauses ??= new WaitInstruction?[7];
                yield return _pauses[pause - 4] ??= Wait.Seconds(pause);
            }
            else
            {
                paomadengBG.LocalPosition = new Vector2(begin_X, pos.Y);
            }
        }
    }

    // The marquee's waits, tweens and texts are made once and reused, so its endless cycle allocates
    // nothing once every entry has been shown.
    private WaitInstruction? _retryWait;
    private bool _listArrived;
    private double _retryAt;
    private WaitInstruction? _foldedWait;
    private WaitInstruction? _arrivedWait;
    private WaitInstruction?[]? _pauses;
    private Tween? _move;
    private Tween? _fold;
    private float _moveFrom;
    private float _moveTo;
    private Vector2 _foldFrom;
    private float _foldTo;
    private bool _arrived;
    private bool _folded;
    private readonly Dictionary<BroadItem, string> _messages = new(ReferenceEqualityComparer.Instance);

    private GameListener? _listener;

    private void Listen()
    {
        var listener = GameListener.Instance;
        if (ReferenceEquals(listener, _listener))
        {
            return;
        }
        if (_listener != null)
        {
            _listener.BroadcastsChanged -= OnBroadcasts;
        }
        _listener = listener;
        if (listener != null)
        {
            listener.BroadcastsChanged += OnBroadcasts;
            ReadyLines();
        }
    }

    private void OnBroadcasts()
    {
        _listArrived = true;
        ReadyLines();
    }

    /// <summary>Bumped with each new list or host text, so lines still being made for an older one are dropped.</summary>
    private int _linesAsked;

    // A new list: its lines are made and parsed on a worker as it arrives, not frame by frame as they come
    // up; a line wanted before they are back is made on the spot.
    private void ReadyLines()
    {
        var items = _listener?.broadcasts.ToArray() ?? Array.Empty<BroadItem>();
        // The line on its way in may be from the old list: it stays ready too.
        var others = _hostTexts.Append(paomadeng).ToArray();
        var (colour, size, rich) = (pmdText.Color, pmdText.FontSize, pmdText.RichText);
        var asked = ++_linesAsked;
        var world = World;
        GameListener.MarqueeWorkPending++;
        Task.Run(() =>
        {
            var lines = new string[items.Length];
            var runs = new List<KeyValuePair<string, IReadOnlyList<TextRun>>>(items.Length + others.Length);
            for (var i = 0; i < items.Length; i++)
            {
                lines[i] = Message(items[i]);
                runs.Add(new(lines[i], Text.ParseRuns(lines[i], colour, size, rich)));
            }
            foreach (var text in others)
            {
                runs.Add(new(text ?? "", Text.ParseRuns(text ?? "", colour, size, rich)));
            }
            world.Post(() =>
            {
                GameListener.MarqueeWorkPending--;
                if (asked != _linesAsked || IsDestroyed)
                {
                    return;
                }
                _messages.Clear();
                for (var i = 0; i < items.Length; i++)
                {
                    _messages[items[i]] = lines[i];
                }
                pmdText.KeepParsedRuns(runs);
            });
        });
    }

    protected override void OnDestroy()
    {
        if (_listener != null)
        {
            _listener.BroadcastsChanged -= OnBroadcasts;
            _listener = null;
        }
    }

    private string MessageOf(BroadItem item)
    {
        if (!_messages.TryGetValue(item, out var text))
        {
            // A new list brings new entries; the old ones are not shown again.
            if (_messages.Count >= GameListener.MaxBroadcasts * 2)
            {
                _messages.Clear();
            }
            text = Message(item);
            _messages[item] = text;
        }
        return text;
    }

    private void Fold(float height)
    {
        Node.DoKill();
        _folded = false;
        _foldTo = height;
        if (_fold == null)
        {
            _fold = new Tween(FoldSeconds, () => _foldFrom = Node.Scale, e => Node.Scale = Vector2.Lerp(_foldFrom, new Vector2(1f, _foldTo), e))
                .SetEase(Ease.Linear).OnComplete(() => _folded = true);
            World.Tweens.Play(_fold.SetTarget(Node).Writes("Scale"));
        }
        else
        {
            _fold.Replay(FoldSeconds);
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
