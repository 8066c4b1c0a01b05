namespace Gemfall.Headless.Scripts;

/// <summary>A parsed play script: its commands in order and the name it is reported under.</summary>
public sealed class Script
{
    public Script(string source, IReadOnlyList<ScriptStep> steps, ScriptStart? start = null)
    {
        this.source = source;
        this.steps = steps;
        this.start = start ?? new ScriptStart();
    }

    /// <summary>How the game starts, from the script's leading `start` lines.</summary>
    public ScriptStart start { get; }

    /// <summary>The file name shown in messages ("level3.script:12: ...").</summary>
    public string source { get; }
    public IReadOnlyList<ScriptStep> steps { get; }

    /// <summary>Files the script writes (dump, and screenshot when the host takes them).</summary>
    public IEnumerable<ScriptStep> Outputs(bool screenshots) =>
        steps.Where(s => s.verb == ScriptVerb.Dump || (screenshots && s.verb == ScriptVerb.Screenshot));
}
