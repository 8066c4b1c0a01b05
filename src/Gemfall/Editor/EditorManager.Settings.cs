/*
 * Ties the settings panel to the level being edited: WireSettings attaches handlers that write
 * each input into editorLevel, and FillSettings goes the other way, showing a level in the panel.
 * Objectives are the delicate part. Six typed lists say what is asked for, while targetAmounts is
 * one flat list with the amounts of kind 0 first, then kind 1, up to kind 5. Adding or removing an
 * objective must therefore change its list and targetAmounts together; KindStart turns a position
 * within a kind into a position in the flat list.
 */
using System.Globalization;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Editor;

/// <summary>The settings panel: colours, moves, stars and the objectives with their amounts.</summary>
public sealed partial class EditorManager
{
    private void WireSettings()
    {
        for (var i = 0; i < colorCountBtns.Length; i++)
        {
            // Lambdas made in a for loop share its variable, so the value is copied to a local
            // first; without that each button would use the final i. Button 0 stands for 3
            // colours, button 1 for 4.
            var amount = i + 3;
            if (colorCountBtns[i] is ButtonNode b) b.onClick = () => ChoseColorCount(amount);
        }
        moveInput.onEndEdit = OnMoveEndEdit;
        for (var i = 0; i < starsInputs.Length; i++)
        {
            var key = i.ToString(CultureInfo.InvariantCulture);
            starsInputs[i].onEndEdit = _ => OnStarEndEdit(key);
        }
        foreach (var t in targetBtns)
        {
            var target = t;
            t.input.onEndEdit = _ => OnTargetInput(target);
            if (t.countable) t.header.onClick = () => ClickOnTargetHeader(target);
        }
    }

    public void ToggleSettings()
    {
        settingsContainer.visible = !settingsContainer.visible;
        if (settingsContainer.visible) settingsContainer.SetAsLastSibling();
    }

    /// <summary>
    /// The tint uses the same offset of 3 as WireSettings: amount 5 turns button 2 green and the
    /// others white. An amount without a button is still stored, and leaves them all white.
    /// </summary>
    public void ChoseColorCount(int amount)
    {
        editorLevel ??= new Level();
        editorLevel.colorCount = amount;
        for (var i = 0; i < colorCountBtns.Length; i++) colorCountBtns[i].tint = i == amount - 3 ? green : Rgba.White;
    }

    /// <summary>
    /// Reads the field itself rather than the argument. Text that is not a whole number blanks the
    /// field, while the level keeps the moves it had.
    /// </summary>
    public void OnMoveEndEdit(string str)
    {
        editorLevel ??= new Level();
        if (int.TryParse(moveInput.text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var moves)) editorLevel.moves = moves;
        else moveInput.text = "";
    }

    public void OnStarEndEdit(string key)
    {
        editorLevel ??= new Level();
        if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var i) || i < 0 || i >= starsInputs.Length) return;
        // A missing array, or one of the wrong length, is replaced as a whole before one entry is
        // written, so the other two hold usable defaults.
        if (editorLevel.stars is not { Length: 3 }) editorLevel.stars = new[] { 1000, 2000, 3000 };
        if (int.TryParse(starsInputs[i].text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) editorLevel.stars[i] = v;
        else starsInputs[i].text = "";
    }

    /// <summary>Writes one objective from its input: a new one goes at the end of its kind's block of amounts.</summary>
    public void OnTargetInput(EditorTargetBtn targetBtn)
    {
        var level = editorLevel ??= new Level();
        // Empty or unreadable text becomes 0, and 0 means "remove": clearing the field of a listed
        // objective deletes it together with its amount.
        if (!int.TryParse(targetBtn.input.text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) v = 0;
        var kind = targetBtn.kind;
        var i = IndexInKind(level, targetBtn);
        if (v < 0)
        {
            // An amount below zero is a slip: the objective keeps the amount it had.
            targetBtn.input.text = i >= 0 ? level.targetAmounts[KindStart(level, kind) + i].ToString(CultureInfo.InvariantCulture) : "";
            return;
        }
        if (i >= 0)
        {
            var at = KindStart(level, kind) + i;
            if (v != 0) level.targetAmounts[at] = v;
            else
            {
                RemoveFromKind(level, kind, i);
                level.targetAmounts.RemoveAt(at);
            }
        }
        else if (v > 0)
        {
            // Kind + 1 starts where this kind's block ends. With 2 covers, 1 ground and amounts
            // [10, 20, 30], a new cover of 5 goes in at 2, giving [10, 20, 5, 30]. This must run
            // before AppendToKind, which lengthens the block and would move that position one too
            // far.
            level.targetAmounts.Insert(KindStart(level, kind + 1), v);
            AppendToKind(level, targetBtn);
        }
        if (v == 0) targetBtn.input.text = "";
    }

    /// <summary>A double click on an objective's header counts its elements on the grid.</summary>
    public void ClickOnTargetHeader(EditorTargetBtn targetBtn)
    {
        var now = GameTime.sceneTime;
        if (targetBtn != lastClickedTargetBtn)
        {
            lastClickedTargetBtn = targetBtn;
            timeClickTargetBtn = now;
            return;
        }
        if (now - timeClickTargetBtn > DoubleClickSeconds)
        {
            timeClickTargetBtn = now;
            return;
        }
        // Resetting the time keeps a quick third click from counting again: measured from 0 it is
        // normally far too late, so it starts a new pair.
        timeClickTargetBtn = 0;
        var count = CountOnGrid(targetBtn);
        targetBtn.input.text = count.ToString(CultureInfo.InvariantCulture);
        // Goes through the same path as typed text, so a count of 0 removes the objective and
        // blanks the field.
        OnTargetInput(targetBtn);
    }

    /// <summary>
    /// Counts a matching cover or ground once per Free cell, otherwise looks at the item. A
    /// Manuscrit counts just where it stands at the bottom, on row 0 or above a cell that is not
    /// Free.
    /// </summary>
    public int CountOnGrid(EditorTargetBtn b)
    {
        var count = 0;
        for (var x = 0; x < _X; x++)
        for (var y = 0; y < _Y; y++)
        {
            var cell = _Cells[x, y];
            if (cell.type != CellType.Free) continue;
            if ((b.cover != CoverType.None && cell.cover?.type == b.cover) || (b.ground != GroundType.None && cell.ground?.type == b.ground))
            {
                count++;
                continue;
            }
            if (b.item == ItemType.None || cell.item?.type != b.item) continue;
            count += b.item switch
            {
                ItemType.Manuscrit => y == 0 || _Cells[x, y - 1].type != CellType.Free ? 1 : 0,
                ItemType.Apples => 5,
                // The box's colour is a piece colour value (slot + 1); the objective names the slot.
                ItemType.ColoredBox => cell.item.color == b.color + 1 ? 1 : 0,
                _ => 1,
            };
        }
        // The four cells of an apples block share one item, so each adds 5 and the sum is divided
        // by 4: two blocks give 8 × 5 / 4 = 10, five per block.
        return b.item == ItemType.Apples ? count / 4 : count;
    }

    /// <summary>Fills the panel from a level; an objective listed twice in its kind is dropped from the level with its amount.</summary>
    private void FillSettings(Level level)
    {
        ChoseColorCount(level.colorCount);
        moveInput.text = level.moves.ToString(CultureInfo.InvariantCulture);
        if (level.stars is not { Length: 3 }) level.stars = new[] { 1000, 2000, 3000 };
        for (var i = 0; i < starsInputs.Length; i++) starsInputs[i].text = level.stars[i].ToString(CultureInfo.InvariantCulture);
        foreach (var t in targetBtns) t.input.text = "";
        level.targetCovers ??= new();
        level.targetGrounds ??= new();
        level.targetCombos ??= new();
        level.targetClassics ??= new();
        level.targetColorBox ??= new();
        level.targetItems ??= new();
        level.targetAmounts ??= new();

        // r walks targetAmounts in step with the entries of the six kinds, taken in order.
        var r = 0;
        for (var kind = 0; kind < 6; kind++)
        {
            var entries = Entries(level, kind);
            for (var i = 0; i < entries.Count; i++)
            {
                if (entries.Take(i).Contains(entries[i]))
                {
                    RemoveFromKind(level, kind, i);
                    if (r < level.targetAmounts.Count) level.targetAmounts.RemoveAt(r);
                    // Entries returned a copy, so the duplicate has to leave it as well as the
                    // level. Neither i nor r advances, because the next entry and its amount have
                    // slid into place: covers [A, A, B] with amounts [10, 20, 30] become [A, B]
                    // with [10, 30].
                    entries.RemoveAt(i);
                    i--;
                    continue;
                }
                var button = targetBtns.FirstOrDefault(t => t.kind == kind && EntryOf(t) == entries[i]);
                if (button != null && r < level.targetAmounts.Count) button.input.text = level.targetAmounts[r].ToString(CultureInfo.InvariantCulture);
                r++;
            }
        }
    }

    // The six objective lists, their entries as integers, in the order of the amounts.

    private static List<int> Entries(Level l, int kind) => kind switch
    {
        0 => l.targetCovers.Select(v => (int)v).ToList(),
        1 => l.targetGrounds.Select(v => (int)v).ToList(),
        2 => l.targetCombos.Select(v => (int)v).ToList(),
        3 => l.targetClassics.ToList(),
        4 => l.targetColorBox.ToList(),
        _ => l.targetItems.Select(v => (int)v).ToList(),
    };

    /// <summary>
    /// Must cast the same way as Entries does for the same kind, since IndexInKind compares the two
    /// integers. The numbers of different kinds can coincide, so they mean something only together
    /// with the kind.
    /// </summary>
    private static int EntryOf(EditorTargetBtn b) => b.kind switch
    {
        0 => (int)b.cover,
        1 => (int)b.ground,
        2 => (int)b.specialMatch,
        3 or 4 => b.color,
        _ => (int)b.item,
    };

    private static int KindCount(Level l, int kind) => kind switch
    {
        0 => l.targetCovers.Count,
        1 => l.targetGrounds.Count,
        2 => l.targetCombos.Count,
        3 => l.targetClassics.Count,
        4 => l.targetColorBox.Count,
        5 => l.targetItems.Count,
        _ => 0,
    };

    /// <summary>Where a kind's amounts start in <c>targetAmounts</c>: the sizes of the kinds before it.</summary>
    private static int KindStart(Level l, int kind)
    {
        var n = 0;
        // Kind 6 is a valid argument and gives the total, which is how a new item objective, kind
        // 5, lands at the very end.
        for (var k = 0; k < kind && k < 6; k++) n += KindCount(l, k);
        return n;
    }

    /// <summary>
    /// Gives −1 when the level does not list the objective; OnTargetInput uses that to tell a new
    /// one from a change.
    /// </summary>
    private static int IndexInKind(Level l, EditorTargetBtn b) => Entries(l, b.kind).IndexOf(EntryOf(b));

    /// <summary>
    /// Touches the typed list alone; the caller removes the matching entry of targetAmounts.
    /// </summary>
    private static void RemoveFromKind(Level l, int kind, int i)
    {
        switch (kind)
        {
            case 0: l.targetCovers.RemoveAt(i); break;
            case 1: l.targetGrounds.RemoveAt(i); break;
            case 2: l.targetCombos.RemoveAt(i); break;
            case 3: l.targetClassics.RemoveAt(i); break;
            case 4: l.targetColorBox.RemoveAt(i); break;
            default: l.targetItems.RemoveAt(i); break;
        }
    }

    private static void AppendToKind(Level l, EditorTargetBtn b)
    {
        switch (b.kind)
        {
            case 0: l.targetCovers.Add(b.cover); break;
            case 1: l.targetGrounds.Add(b.ground); break;
            case 2: l.targetCombos.Add(b.specialMatch); break;
            case 3: l.targetClassics.Add(b.color); break;
            case 4: l.targetColorBox.Add(b.color); break;
            default: l.targetItems.Add(b.item); break;
        }
    }
}
