using System.Globalization;
using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>The count on a booster slot or a bonus button: a bold "+" (tap to buy) when none are left, otherwise the number.</summary>
public static class StockLabel
{
    public const string Empty = "+";

    /// <summary>Writes <paramref name="count"/> into the label, the "+" at <paramref name="plusSize"/> and a number in regular type at <paramref name="countSize"/>.</summary>
    public static void Show(LabelNode label, int count, float plusSize, float countSize)
    {
        var empty = count <= 0;
        label.text = empty ? Empty : count.ToString(CultureInfo.InvariantCulture);
        label.bold = empty;
        label.fontSize = empty ? plusSize : countSize;
    }
}
