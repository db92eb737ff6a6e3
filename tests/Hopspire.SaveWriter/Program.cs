using System.Globalization;
using Hopspire.Engine;
using Hopspire.SaveWriter;

// Usage: Hopspire.SaveWriter <preferences file>
// Loads the file, writes "started", then saves the documents of SaveDocuments with the sequence numbers after the
// one stored, writing "saved <n>" once save n has returned, until the process is killed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Hopspire.SaveWriter <preferences file>");
    return 2;
}

var log = new Log();
log.Written += entry => Console.Error.WriteLine($"{entry.Level}: {entry.Message}");
var prefs = new FilePreferences(args[0], log);
Console.WriteLine(prefs.SetAsidePath is null ? "started" : "set aside " + prefs.SetAsidePath);
long.TryParse(prefs.GetString(SaveDocuments.SequenceKey, "0"), NumberStyles.None, CultureInfo.InvariantCulture, out var stored);

for (var n = stored + 1; ; n++)
{
    foreach (var (key, value) in SaveDocuments.Get(n)) prefs.SetString(key, value);
    prefs.Save();
    if (prefs.SaveProblem is { } problem)
    {
        Console.WriteLine("failed " + problem);
        return 1;
    }
    Console.WriteLine("saved " + n.ToString(CultureInfo.InvariantCulture));
}
