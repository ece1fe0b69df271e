using Kavelo.Rules;

// Recomputes every roll of a match record from its revealed seed: exit 0 when the record holds, 1 when it does not,
// 2 when the file cannot be read.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Kavelo.Verify RECORD.json");
    return 2;
}
PlayRecord record;
try
{
    record = PlayRecord.FromJson(File.ReadAllText(args[0]));
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
{
    Console.Error.WriteLine($"{args[0]}: {e.Message}");
    return 2;
}
var verdict = RecordCheck.Run(record);
Console.WriteLine($"Seats: {string.Join(", ", record.Seats.Select(s => s.Name + (s.Bot ? " (bot)" : "")))}");
Console.WriteLine($"Hash: {record.Hash}");
Console.WriteLine($"Seed: {record.Seed ?? "(not revealed)"}");
Console.WriteLine(verdict.Text);
return verdict.Valid ? 0 : 1;
