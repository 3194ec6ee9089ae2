using Xingchen.Engine.Storage;

// Plays "frames" against a preference store until it is killed, reporting on stdout each frame whose Commit
// returned. The crash-safety test kills it with SIGKILL and checks that every reported frame but the last,
// which may still be with the writer thread, is on disk.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Xingchen.StoreProbe <prefs-file>");
    return 2;
}

// If the test runner dies without killing us, stdin closes; stop rather than run on forever.
var stop = false;
var watcher = new Thread(() =>
{
    while (Console.In.Read() >= 0)
    {
    }
    Volatile.Write(ref stop, true);
})
{ IsBackground = true };
watcher.Start();

var deadline = DateTime.UtcNow.AddMinutes(2);
var store = SqlitePreferenceStore.Open(args[0]);
var output = Console.Out;
for (var frame = 1; !Volatile.Read(ref stop) && DateTime.UtcNow < deadline; frame++)
{
    store.SetInt("frame", frame);
    store.SetString("label", Label(frame));
    store.Commit();
    output.WriteLine($"committed {frame}");
    output.Flush();

    // Set after the commit: the next frame saves it, unless the kill comes first.
    store.SetInt("pending", frame);
    Thread.Sleep(5);
}
store.Dispose();
return 0;

static string Label(int frame) => $"第{frame}帧 \"ok\"";
