using System.Collections.Concurrent;
using System.Text;
using System.Text.Json.Nodes;
using Sweepshot.Robustness.Tests.Support;

namespace Sweepshot.Robustness.Tests.Robustness;

/// <summary>
/// Mutated data assets: every JSON file under resources/ (Config, levels, skins, integration settings) damaged
/// in turn — truncated, emptied, a brace dropped, bytes flipped, a value of the wrong type, a huge or negative
/// or zero number, a field removed, a null — and the built app started headless on a copy of the resources
/// holding the one damaged file. Each run must end in exit 4 with one line naming the file, run on having named
/// the file, or run cleanly when the damage is harmless; never an unhandled exception, a crash or a hang.
/// </summary>
public sealed class AssetMutationTests
{
    [Fact, Trait(Forms.Trait, Forms.Short)]
    public void Twenty_four_mutations_each_end_in_a_clear_word_or_a_clean_run() => Mutate(24);

    [LongFact, Trait(Forms.Trait, Forms.Long)]
    public void Every_file_meets_every_mutation_and_each_ends_in_a_clear_word_or_a_clean_run() => Mutate(140);

    private delegate byte[]? Mutator(byte[] original, Random random);

    private static readonly (string Name, Mutator Apply)[] Mutators =
    [
        ("truncated", static (b, r) => b[..r.Next(1, Math.Max(2, b.Length - 1))]),
        ("empty", static (_, _) => []),
        ("missing-brace", static (b, r) => DropBrace(b, r)),
        ("byte-flips", static (b, r) => Flip(b, r)),
        ("wrong-type", static (b, r) => EditLeaf(b, r, static (v, r2) => WrongType(v, r2))),
        ("huge-number", static (b, r) => EditNumber(b, r, static r2 => Pick(r2, "1e308", "-1e308", "1e400", "99999999999999999999", "2147483648", "-2147483649", "3.4e39"))),
        ("negative-or-zero", static (b, r) => EditNumber(b, r, static r2 => Pick(r2, "-1", "0", "-0.0001", "-100000"))),
        ("missing-field", static (b, r) => RemoveField(b, r)),
        ("null-value", static (b, r) => EditLeaf(b, r, static (_, _) => "null")),
        ("null-file", static (_, _) => "null"u8.ToArray()),
        ("not-an-object", static (_, r) => Encoding.UTF8.GetBytes(Pick(r, "[]", "42", "\"text\"", "[{}]"))),
    ];

    private static void Mutate(int mutations)
    {
        string source = Path.Combine(AppContext.BaseDirectory, "resources");
        string[] files = [.. Directory.GetFiles(source, "*.json", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(source, f)).Order(StringComparer.Ordinal)];
        Assert.NotEmpty(files);

        using var root = new TempDir("sweepshot-assets-");
        var faults = new ConcurrentBag<(int Index, string Fault)>();
        Parallel.For(0, mutations, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 8) }, i =>
        {
            string file = files[i % files.Length];
            // Each round over the files moves the mutation on by one, so every file meets every kind.
            (string name, Mutator apply) = Mutators[(i + i / files.Length) % Mutators.Length];
            var random = new Random(1000 + i);
            byte[] original = File.ReadAllBytes(Path.Combine(source, file));
            byte[]? mutated = apply(original, random);
            if (mutated is null || mutated.AsSpan().SequenceEqual(original))
            {
                // Nothing of that kind in this file (no number to make huge): a byte flip instead.
                name = "byte-flips";
                mutated = Flip(original, random);
            }
            string dir = Path.Combine(root.Path, $"m{i}");
            string res = Path.Combine(dir, "resources");
            CopyTree(source, res);
            File.WriteAllBytes(Path.Combine(res, file), mutated);
            ChildResult r = ChildProcess.App(ChildProcess.HeadlessArgs(Path.Combine(dir, "data"), frames: 120, resources: res));
            if (Judge(r, file) is { } fault)
                faults.Add((i, $"{file} {name} (#{i}, mutated to: {Encoding.UTF8.GetString(mutated[..Math.Min(mutated.Length, 200)])}): {fault}"));
        });

        var found = faults.OrderBy(static f => f.Index).ToList();
        Assert.True(found.Count == 0, $"{found.Count} of {mutations} mutations met badly: {string.Join(" || ", found.Take(3).Select(static f => f.Fault))}");
    }

    /// <summary>Null when the run met the damage soundly; otherwise what went wrong.</summary>
    internal static string? Judge(ChildResult r, string file)
    {
        if (r.TimedOut) return $"no exit within {ChildProcess.Timeout.TotalSeconds:0} s";
        string name = Path.GetFileNameWithoutExtension(file);
        bool Names(string line) => line.Contains(name, StringComparison.Ordinal);
        string[] problems = r.ProblemLines;
        if (problems.FirstOrDefault(static l => l.StartsWith("Unhandled exception", StringComparison.Ordinal) || l.StartsWith("at ", StringComparison.Ordinal)) is { } unhandled)
            return $"{r.Describe()}: {unhandled}";
        // An exception line is a fault unless it is the data problem itself, reported with the file's name.
        if (problems.FirstOrDefault(l => l.StartsWith("[exception]", StringComparison.Ordinal) && !(l.Contains("AssetException", StringComparison.Ordinal) && Names(l))) is { } exception)
            return $"{r.Describe()}: {exception}";
        return r.ExitCode switch
        {
            // Harmless, or reported naming the file while the game ran on.
            0 when problems.Length == 0 || problems.Any(Names) => null,
            0 => $"exit 0 with lines that do not name {name}: {string.Join(" | ", problems.Take(3))}",
            4 when problems.Length != 1 => $"exit 4 with {problems.Length} lines: {string.Join(" | ", problems.Take(3))}",
            4 when !Names(problems[0]) => $"exit 4 but the line does not name {name}: {problems[0]}",
            4 => null,
            _ => r.Said(),
        };
    }

    private static void CopyTree(string from, string to)
    {
        foreach (string d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

    private static string Pick(Random r, params string[] options) => options[r.Next(options.Length)];

    private static byte[]? DropBrace(byte[] b, Random r)
    {
        int[] braces = [.. Enumerable.Range(0, b.Length).Where(i => b[i] is (byte)'{' or (byte)'}' or (byte)'[' or (byte)']')];
        if (braces.Length == 0) return null;
        // The outermost ones half the time: the classic "missing brace at the end".
        int at = r.Next(2) == 0 ? (r.Next(2) == 0 ? braces[0] : braces[^1]) : braces[r.Next(braces.Length)];
        return [.. b[..at], .. b[(at + 1)..]];
    }

    private static byte[] Flip(byte[] b, Random r)
    {
        if (b.Length == 0) return [(byte)r.Next(256)];
        byte[] c = [.. b];
        int n = r.Next(1, 5);
        for (int k = 0; k < n; k++) c[r.Next(c.Length)] ^= (byte)r.Next(1, 256);
        return c;
    }

    /// <summary>Every leaf value of the document, as (parent, key or index).</summary>
    private static List<JsonNode> Leaves(JsonNode? node)
    {
        var list = new List<JsonNode>();
        void Walk(JsonNode? n)
        {
            switch (n)
            {
                case JsonObject o: foreach (var p in o) { if (p.Value is JsonValue v) list.Add(v); else Walk(p.Value); } break;
                case JsonArray a: foreach (JsonNode? e in a) { if (e is JsonValue v) list.Add(v); else Walk(e); } break;
            }
        }
        Walk(node);
        return list;
    }

    private static JsonNode? Parse(byte[] b)
    {
        try { return JsonNode.Parse(b); }
        catch (System.Text.Json.JsonException) { return null; }
    }

    /// <summary>Replaces one leaf's JSON text with what <paramref name="make"/> returns.</summary>
    private static byte[]? EditLeaf(byte[] b, Random r, Func<JsonValue, Random, string> make)
    {
        JsonNode? doc = Parse(b);
        List<JsonNode> leaves = Leaves(doc);
        if (leaves.Count == 0) return null;
        var leaf = (JsonValue)leaves[r.Next(leaves.Count)];
        Replace(leaf, JsonNode.Parse(make(leaf, r)));
        return Encoding.UTF8.GetBytes(doc!.ToJsonString());
    }

    private static byte[]? EditNumber(byte[] b, Random r, Func<Random, string> make)
    {
        JsonNode? doc = Parse(b);
        var numbers = Leaves(doc).Where(static l => l.GetValueKind() == System.Text.Json.JsonValueKind.Number).ToList();
        if (numbers.Count == 0) return null;
        JsonNode target = numbers[r.Next(numbers.Count)];
        // Written as raw text, so numbers JSON allows but doubles cannot hold (1e400) reach the reader as they are.
        const string marker = "\"__mutated_number__\"";
        Replace(target, JsonValue.Create("__mutated_number__"));
        return Encoding.UTF8.GetBytes(doc!.ToJsonString().Replace(marker, make(r), StringComparison.Ordinal));
    }

    private static string WrongType(JsonValue v, Random r) => v.GetValueKind() switch
    {
        System.Text.Json.JsonValueKind.Number => Pick(r, "\"seven\"", "true", "[1,2]", "{}"),
        System.Text.Json.JsonValueKind.String => Pick(r, "7", "false", "[]", "{\"a\":1}"),
        System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False => Pick(r, "\"yes\"", "1", "[]"),
        _ => "\"x\"",
    };

    private static byte[]? RemoveField(byte[] b, Random r)
    {
        JsonNode? doc = Parse(b);
        var objects = new List<JsonObject>();
        void Walk(JsonNode? n)
        {
            if (n is JsonObject o) { if (o.Count > 0) objects.Add(o); foreach (var p in o) Walk(p.Value); }
            else if (n is JsonArray a) foreach (JsonNode? e in a) Walk(e);
        }
        Walk(doc);
        if (objects.Count == 0) return null;
        JsonObject target = objects[r.Next(objects.Count)];
        target.Remove(target.ElementAt(r.Next(target.Count)).Key);
        return Encoding.UTF8.GetBytes(doc!.ToJsonString());
    }

    private static void Replace(JsonNode target, JsonNode? with)
    {
        switch (target.Parent)
        {
            case JsonObject o: o[target.GetPropertyName()] = with; break;
            case JsonArray a: a[target.GetElementIndex()] = with; break;
        }
    }
}
