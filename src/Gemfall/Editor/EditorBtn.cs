using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Editor;

/// <summary>
/// One tool of the editor's palette, on its button node. The tool's picture and tint are those of the
/// button's second image (its third for an exit), read when the button wakes, so the palette and the
/// markers it paints always look alike.
/// </summary>
public sealed class EditorBtn : Component
{
    public enum BtnType { Cell = 0, Cover = 1, Separator = 2, Path = 3, Ground = 4, Item = 5 }

    public BtnType btnType;
    public CellType cellType;
    public CoverType coverType;
    public SeparatorType separatorType;
    public PathType pathType;
    public Direction direction;
    public GroundType groundType;
    public ItemType itemType;

    public string? sprite;
    public Rgba color = Rgba.White;

    /// <summary>The button's own picture, tinted green while the tool is selected.</summary>
    public ImageNode img => (ImageNode)node;
    /// <summary>The tool's name under its picture.</summary>
    public LabelNode? text => node.GetComponentInChildren<LabelNode>() ?? FirstLabel();

    private LabelNode? FirstLabel()
    {
        foreach (var n in node.Descendants()) if (n is LabelNode l) return l;
        return null;
    }

    public override void Awake()
    {
        var images = new List<ImageNode>();
        if (node is ImageNode own) images.Add(own);
        foreach (var n in node.Descendants()) if (n is ImageNode i) images.Add(i);
        var index = btnType == BtnType.Path && pathType == PathType.Exit ? 2 : 1;
        if (images.Count <= index) return;
        sprite = images[index].sprite;
        color = images[index].tint;
    }

    public override string ToString() => btnType switch
    {
        BtnType.Cell => $"tool {cellType}",
        BtnType.Cover => $"tool {coverType}",
        BtnType.Separator => $"tool {separatorType} {(direction == Direction.Left ? "left" : "top")}",
        BtnType.Path => pathType == PathType.Belt ? $"tool belt {direction}" : $"tool {pathType}",
        BtnType.Ground => $"tool {groundType}",
        _ => $"tool {itemType}",
    };
}
