using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace Gemfall.Desktop.Host;

/// <summary>
/// The game's own methods that the window's start compiles, compiled ahead on several cores. Without
/// code compiled ahead of time (a plain build), the game's first scene spends most of its start in the
/// compiler, one method after another on its one thread. A run with no list yet notes the methods the
/// runtime reports compiling (its own events), in the data folder; later runs of the same build compile
/// them on a few threads at once while the command line is read and the window opens, so the game's
/// start finds them ready. The runtime's profile (<see cref="CompiledCodeProfile"/>) does the same for
/// the framework's code, on one thread.
/// </summary>
internal sealed class StartupCompiler : EventListener
{
    /// <summary>The list's file: one for each build, so a release and a plain build run by turns keep theirs.</summary>
    public static string FileName => $"startup-methods-{Build}.txt";
    private const EventKeywords JitKeyword = (EventKeywords)0x10;

    private readonly ConcurrentQueue<(string type, int token)> compiled = new();
    private EventSource? runtime;
    private string? path;
    private bool recording;

    /// <summary>Starts compiling the noted methods, or noting them when there is no list for this build.</summary>
    public static StartupCompiler? Start(string folder)
    {
        try
        {
            var path = Path.Combine(folder, FileName);
            var list = Read(path);
            if (list != null)
            {
                CompileAhead(list);
                return null;
            }
            var compiler = new StartupCompiler { path = path, recording = true };
            if (compiler.runtime != null) compiler.EnableEvents(compiler.runtime, EventLevel.Verbose, JitKeyword);
            return compiler;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Writes the list noted so far, and stops noting.</summary>
    public void Save()
    {
        if (!recording || path == null) return;
        recording = false;
        Dispose();
        var text = new StringBuilder(Stamp()).Append('\n');
        var seen = new HashSet<(string, int)>();
        foreach (var m in compiled)
            if (seen.Add(m)) text.Append(m.type).Append('\t').Append(m.token).Append('\n');
        try
        {
            File.WriteAllText(path, text.ToString());
            ForgetOldBuilds(Path.GetDirectoryName(path)!, "startup-methods-*.txt");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        // Called from the base constructor too, before this one's body: the source is kept to enable then.
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            runtime = source;
            if (recording) EnableEvents(source, EventLevel.Verbose, JitKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!recording || e.EventName?.StartsWith("MethodLoadVerbose", StringComparison.Ordinal) != true || e.PayloadNames == null || e.Payload == null) return;
        var ns = e.PayloadNames.IndexOf("MethodNamespace");
        var token = e.PayloadNames.IndexOf("MethodToken");
        // Methods of generic instantiations cannot be compiled ahead by name; the others can.
        if (ns < 0 || token < 0 || e.Payload[ns] is not string type || !type.StartsWith("Gemfall", StringComparison.Ordinal) || type.Contains('[')) return;
        compiled.Enqueue((type, Convert.ToInt32(e.Payload[token])));
    }

    private static readonly Assembly[] GameAssemblies = [typeof(GameContext).Assembly, typeof(StartupCompiler).Assembly];

    /// <summary>
    /// The build the list belongs to: the game's assemblies' identities, and the folder it runs from, as
    /// a release compiled ahead of time keeps the identities of the plain build it was made from, yet
    /// compiles other methods at run time.
    /// </summary>
    private static string Stamp() => string.Join(" ", GameAssemblies.Select(a => a.ManifestModule.ModuleVersionId)) + " " + AppContext.BaseDirectory;

    /// <summary>A short name of this build, for the names of the files noted for it.</summary>
    public static string Build => Fnv(Stamp()).ToString("x16");

    /// <summary>
    /// 64-bit FNV-1a of the text's UTF-8 bytes: enough to tell builds apart, and unlike a cryptographic
    /// hash it loads no TLS library into the window's process (3 MB resident).
    /// </summary>
    internal static ulong Fnv(string text)
    {
        var hash = 14695981039346656037UL;
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            hash ^= b;
            hash *= 1099511628211UL;
        }
        return hash;
    }

    /// <summary>Keeps the files of the last few builds, so a folder used by many builds does not fill up.</summary>
    public static void ForgetOldBuilds(string folder, string pattern, int keep = 4)
    {
        try
        {
            foreach (var old in new DirectoryInfo(folder).GetFiles(pattern).OrderByDescending(f => f.LastWriteTimeUtc).Skip(keep)) old.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The noted methods, or null when there are none for this build.</summary>
    private static List<(string type, int token)>? Read(string path)
    {
        if (!File.Exists(path)) return null;
        var lines = File.ReadAllLines(path);
        if (lines.Length == 0 || lines[0] != Stamp()) return null;
        var list = new List<(string, int)>();
        foreach (var line in lines.Skip(1))
        {
            var tab = line.IndexOf('\t');
            if (tab > 0 && int.TryParse(line.AsSpan(tab + 1), out var token)) list.Add((line[..tab], token));
        }
        return list;
    }

    /// <summary>Compiles the methods in their order on a few threads, each taking the next one left.</summary>
    private static void CompileAhead(List<(string type, int token)> list)
    {
        var next = -1;
        var threads = Math.Clamp(Environment.ProcessorCount / 3, 1, 4);
        for (var t = 0; t < threads; t++)
            new Thread(() =>
            {
                for (var i = Interlocked.Increment(ref next); i < list.Count; i = Interlocked.Increment(ref next))
                    Compile(list[i].type, list[i].token);
            }) { IsBackground = true, Name = "compile ahead" }.Start();
    }

    private static void Compile(string typeName, int token)
    {
        try
        {
            foreach (var assembly in GameAssemblies)
            {
                if (assembly.GetType(typeName) is not { } type || type.ContainsGenericParameters) continue;
                if (assembly.ManifestModule.ResolveMethod(token) is not { } method || method.DeclaringType != type) continue;
                if (method.IsAbstract || method.ContainsGenericParameters) return;
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
                return;
            }
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMethodException or InvalidOperationException or NotSupportedException)
        {
            // A method that cannot be compiled ahead is compiled when it is called, as without the list.
        }
    }
}
