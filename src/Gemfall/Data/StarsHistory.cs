namespace Gemfall.Data;

/// <summary>Best stars per done level: entry n − 1 is level n.</summary>
public class StarsHistory
{
    public List<int> stars = new();
}
