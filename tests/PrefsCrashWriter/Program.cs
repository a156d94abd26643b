using Engine;

// Usage: PrefsCrashWriter <preferences file>
// Carries on from what the file holds and writes three keys per round, forever. After its first write it
// prints "ready", so the test knows the next kill lands in the middle of the writing.
// Usage: PrefsCrashWriter --hold-lock <folder>
// Takes the folder's instance lock, prints "locked" (or "busy" when another program holds it) and waits to be killed.
if (args is ["--hold-lock", var folder])
{
    using var held = InstanceLock.TryAcquire(folder);
    Console.Out.WriteLine(held == null ? "busy" : "locked");
    Console.Out.Flush();
    if (held == null) return 1;
    Thread.Sleep(Timeout.Infinite);
}
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: PrefsCrashWriter <preferences file>");
    return 2;
}

var store = PreferenceStore.Open(args[0]);
var i = store.GetInt("Counter");
var said = false;
while (true)
{
    i++;
    store.SetInt("Counter", i);
    store.SetString("Blob", Blob(i));
    store.SetFloat("Half", i / 2f);
    if (!said)
    {
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        said = true;
    }
}

static string Blob(int i) => i + ":" + new string((char)('a' + i % 26), 20_000);
