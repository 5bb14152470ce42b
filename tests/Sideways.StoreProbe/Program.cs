using System.Globalization;
using Sideways.Engine.Logging;
using Sideways.Engine.Storage;

// Usage: Sideways.StoreProbe FOLDER MAX_STEPS
// Step i sets "int{i}" = i and "float{i}" = i + 0.5, deletes "float{i-1}", sets "last" = i as text,
// then prints "ack {i}". Whatever was acknowledged must be there after a SIGKILL.
if (args.Length != 2 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int maxSteps))
{
    Console.Error.WriteLine("usage: Sideways.StoreProbe FOLDER MAX_STEPS");
    return 2;
}

Log.ToConsole = false;
using var errors = Log.Listen(e => { if (e.Level == LogLevel.Error) Console.Error.WriteLine(e.Message); });
using var store = new SqliteKeyValueStore(args[0]);
Console.WriteLine("ready");
for (int i = 0; i < maxSteps; i++)
{
    store.SetInt($"int{i}", i);
    store.SetFloat($"float{i}", i + 0.5f);
    if (i > 0) store.DeleteKey($"float{i - 1}");
    store.SetString("last", i.ToString(CultureInfo.InvariantCulture));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ack {i}"));
}
Console.WriteLine("done");
return 0;
