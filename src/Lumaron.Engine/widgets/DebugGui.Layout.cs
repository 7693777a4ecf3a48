using Lumaron.Engine.Core;
using Lumaron.Engine.Inputs;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Widgets;

// Layout: areas and groups stack controls vertically (each as wide as the group unless a width is
// given) or side by side (each as wide as its content, sliders taking the rest of the row).
// Flexible spaces share the room left over; that room is known only once a group has ended, so
// they use the group's size from the previous pass (controls settle one frame after the layout
// changes).
public sealed partial class DebugGui
{
    private sealed class Group
    {
        public Rect Rect;
        public bool Horizontal;
        public bool IsArea;
        public float Cursor;    // next free position along the main axis
        public float Cross;     // largest extent across the main axis
        public int Count;
        public int Key;
        public float FlexUnit;
        public float FlexUsed;
        public int FlexCount;

        public float Start => Horizontal ? Rect.x : Rect.y;
        public float Length => Horizontal ? Rect.width : Rect.height;
    }

    private readonly List<Group> _groups = new();
    private Dictionary<int, (float fixedLength, int flexCount)> _groupSizes = new();
    private Dictionary<int, (float fixedLength, int flexCount)> _lastGroupSizes = new();
    private int _groupKeys;
    private bool _warnedUnbalanced;

    private Group Top => _groups[^1];

    private void BeginLayout()
    {
        _groups.Clear();
        _groupKeys = 0;
        (_lastGroupSizes, _groupSizes) = (_groupSizes, _lastGroupSizes);
        _groupSizes.Clear();
        PushGroup(new Rect(0, 0, Engine.Screen.Width, Engine.Screen.Height), horizontal: false, area: true);
    }

    private void EndLayout()
    {
        if (_groups.Count > 1) WarnUnbalanced($"{_groups.Count - 1} layout group(s) were not ended");
        while (_groups.Count > 0) PopGroup();
    }

    private Group PushGroup(Rect rect, bool horizontal, bool area)
    {
        var g = new Group { Rect = rect, Horizontal = horizontal, IsArea = area, Key = _groupKeys++ };
        g.Cursor = g.Start;
        if (_lastGroupSizes.TryGetValue(g.Key, out var last) && last.flexCount > 0)
            g.FlexUnit = MathF.Max(0, (g.Length - last.fixedLength) / last.flexCount);
        _groups.Add(g);
        return g;
    }

    private Group PopGroup()
    {
        var g = Top;
        _groups.RemoveAt(_groups.Count - 1);
        _groupSizes[g.Key] = (g.Cursor - g.Start - g.FlexUsed, g.FlexCount);
        return g;
    }

    private float Gap(Group g) => g.Count > 0 ? Style.Spacing : 0;

    /// <summary>
    /// The rect of the next control in the current group. A negative width is automatic:
    /// <paramref name="autoWidth"/> side by side (negative: the rest of the row), the group's width stacked.
    /// </summary>
    private Rect Place(float width, float autoWidth, float height)
    {
        var g = Top;
        var gap = Gap(g);
        Rect r;
        if (g.Horizontal)
        {
            var x = g.Cursor + gap;
            var w = width >= 0 ? width : autoWidth >= 0 ? autoWidth : MathF.Max(0, g.Rect.xMax - x);
            r = new Rect(x, g.Rect.y, w, height);
        }
        else
        {
            r = new Rect(g.Rect.x, g.Cursor + gap, width >= 0 ? width : g.Rect.width, height);
        }
        Advance(g, r);
        return r;
    }

    private static void Advance(Group g, Rect used)
    {
        if (g.Horizontal)
        {
            g.Cursor = used.xMax;
            g.Cross = MathF.Max(g.Cross, used.height);
        }
        else
        {
            g.Cursor = used.yMax;
            g.Cross = MathF.Max(g.Cross, used.width);
        }
        g.Count++;
    }

    /// <summary>Starts a layout area: controls placed by layout calls stack inside it from its top-left.</summary>
    public void BeginArea(Rect rect)
    {
        if (!CheckPass()) return;
        PushGroup(rect, horizontal: false, area: true);
    }

    public void EndArea()
    {
        if (!CheckPass()) return;
        if (_groups.Count <= 1)
        {
            WarnUnbalanced("EndArea without BeginArea");
            return;
        }
        while (_groups.Count > 1 && !Top.IsArea)
        {
            WarnUnbalanced("EndArea closed a group that was not ended");
            EndGroup();
        }
        if (_groups.Count > 1) PopGroup();
    }

    /// <summary>Starts a row: the controls until <see cref="EndHorizontal"/> are placed side by side.</summary>
    public void BeginHorizontal() => BeginGroup(horizontal: true, width: -1);

    public void EndHorizontal() => EndGroupOf(horizontal: true, "EndHorizontal");

    /// <summary>Starts a column inside a row (or a narrower column); a negative width takes the room left.</summary>
    public void BeginVertical(float width = -1) => BeginGroup(horizontal: false, width);

    public void EndVertical() => EndGroupOf(horizontal: false, "EndVertical");

    private void BeginGroup(bool horizontal, float width)
    {
        if (!CheckPass()) return;
        var p = Top;
        var gap = Gap(p);
        Rect r;
        if (p.Horizontal)
        {
            var x = p.Cursor + gap;
            r = new Rect(x, p.Rect.y, width >= 0 ? width : MathF.Max(0, p.Rect.xMax - x), p.Rect.height);
        }
        else
        {
            var y = p.Cursor + gap;
            r = new Rect(p.Rect.x, y, width >= 0 ? width : p.Rect.width, MathF.Max(0, p.Rect.yMax - y));
        }
        PushGroup(r, horizontal, area: false);
    }

    private void EndGroupOf(bool horizontal, string call)
    {
        if (!CheckPass()) return;
        if (Top.IsArea || Top.Horizontal != horizontal)
        {
            WarnUnbalanced($"{call} does not match the group that is open");
            if (Top.IsArea) return;
        }
        EndGroup();
    }

    // A nested group takes up, in its parent, the room its controls used.
    private void EndGroup()
    {
        var g = PopGroup();
        var used = g.Horizontal
            ? new Rect(g.Rect.x, g.Rect.y, g.Cursor - g.Rect.x, g.Cross)
            : new Rect(g.Rect.x, g.Rect.y, MathF.Max(g.Cross, g.Rect.width), g.Cursor - g.Rect.y);
        Advance(Top, used);
    }

    /// <summary>Empty room of <paramref name="pixels"/> along the current group.</summary>
    public void Space(float pixels)
    {
        if (!CheckPass()) return;
        Top.Cursor += pixels;
    }

    /// <summary>Room that grows to fill what the group's controls leave (e.g. to right-align a button in a row).</summary>
    public void FlexibleSpace()
    {
        if (!CheckPass()) return;
        var g = Top;
        g.Cursor += g.FlexUnit;
        g.FlexUsed += g.FlexUnit;
        g.FlexCount++;
    }

    private void WarnUnbalanced(string message)
    {
        if (_warnedUnbalanced) return;
        _warnedUnbalanced = true;
        Log.Warning($"Gui layout: {message}");
    }
}
