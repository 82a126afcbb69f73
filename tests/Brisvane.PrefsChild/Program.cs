using Brisvane.Engine.Platform;

// Child process of the preferences crash test: saves the store over and over until it is killed.
// Each save holds a counter and a large payload derived from it, so a reader can tell a whole save
// from a torn one. Prints "started N" once the store is loaded (N = the counter it found).
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Brisvane.PrefsChild DATA_FOLDER");
    return 2;
}

Log.AddSink(new ConsoleLogSink(Console.Error));
var prefs = new Preferences(args[0]);
var n = prefs.GetInt("counter");
Console.Out.WriteLine($"started {n}");
Console.Out.Flush();

while (true)
{
    n++;
    prefs.SetInt("counter", n);
    prefs.SetString("payload", Payload(n));
    if (!prefs.Flush())
    {
        return 1;
    }
}

// Keep in step with the crash test's copy.
static string Payload(int n) => new string((char)('a' + (n % 26)), 200_000) + n;
