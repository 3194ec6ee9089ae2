using Xingchen.Engine.Storage;

// Plays "frames" against a preference store until it is killed, reporting on stdout each frame whose Commit
// returned and, every tenth frame, each one a Flush then put on disk. The crash-safety test kills it with
// SIGKILL and checks what the store promises: the file holds one whole committed frame, no older than the
// last flushed one and no newer than the frame after the last reported commit.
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
    if (frame % 10 == 0)
    {
        // Commit does not wait for the disk; Flush does, so this frame is on disk once it returns.
        store.Flush();
        output.WriteLine($"flushed {frame}");
        output.Flush();
    }

    // Set after the commit: the next frame saves it, unless the kill comes first.
    store.SetInt("pending", frame);
    Thread.Sleep(5);
}
store.Dispose();
return 0;

static string Label(int frame) => $"第{frame}帧 \"ok\"";
