using Parkade.Engine.Diagnostics;
using Parkade.Engine.Preferences;

// Usage: Parkade.PrefsWriter FILE [PAD_BYTES]
// Opens the store on FILE and writes one consistent set of keys per frame, forever.
// After the first save is on disk it prints "ready" so the caller knows when to start killing.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Parkade.PrefsWriter FILE [PAD_BYTES]");
    return 2;
}
int padBytes = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 64 * 1024;
string pad = new('#', padBytes);

var log = new DebugLog();
using var sink = log.AttachWriter(Console.Error);
using var prefs = new FilePreferences(args[0], log, TimeProvider.System);

// A stray helper whose caller died must not spin for ever.
long deadline = Environment.TickCount64 + 60_000;
int counter = prefs.GetInt("Counter");
bool ready = false;
while (Environment.TickCount64 < deadline)
{
    counter++;
    prefs.SetInt("Counter", counter);
    prefs.SetInt("Check", ~counter);
    prefs.SetString("Name", "frame " + counter);
    prefs.SetString("Pad", counter + ":" + pad);
    prefs.EndFrame();
    if (!ready)
    {
        prefs.Flush();
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        ready = true;
    }
    Thread.Sleep(1);
}
return 0;
