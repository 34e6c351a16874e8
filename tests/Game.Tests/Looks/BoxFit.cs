using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game.Tests.Looks;

/// <summary>What a laid-out box holds stays inside it: a row that runs past the bottom shows as a button half off its card.</summary>
internal static class BoxFit
{
    public static void AssertRowsInside(RectTransform box)
    {
        UISystem.Current.UpdateLayout();
        var outer = UIGeometry.ScreenRect(box);
        var rows = box.Children.OfType<RectTransform>().Where(t => t.gameObject.activeInHierarchy).ToList();
        Assert.NotEmpty(rows);
        foreach (var row in rows)
        {
            var r = UIGeometry.ScreenRect(row);
            // Half a pixel of slack for the scaler's rounding.
            bool inside = r.xMin >= outer.xMin - 0.5f && r.xMax <= outer.xMax + 0.5f && r.yMin >= outer.yMin - 0.5f && r.yMax <= outer.yMax + 0.5f;
            Assert.True(inside, $"{row.gameObject.name} {r} runs past {box.gameObject.name} {outer}");
        }
    }

    /// <summary>No empty row at the bottom: the space under the lowest shown row is less than the height of a row.</summary>
    public static void AssertNoEmptyRowAtBottom(RectTransform box)
    {
        AssertRowsInside(box);
        var outer = UIGeometry.ScreenRect(box);
        var rows = box.Children.OfType<RectTransform>().Where(t => t.gameObject.activeInHierarchy).Select(UIGeometry.ScreenRect).ToList();
        float gap = rows.Min(r => r.yMin) - outer.yMin;
        float row = rows.Min(r => r.height);
        Assert.True(gap < row, $"{box.gameObject.name} keeps {gap} px empty under its last row (rows are {row} px)");
    }

    /// <summary>
    /// No empty band anywhere: above the first row, between rows, under the last, and inside a label taller than its
    /// lines, no more than <paramref name="maxGap"/> px is left empty.
    /// </summary>
    public static void AssertNoEmptyBand(RectTransform box, float maxGap)
    {
        AssertRowsInside(box);
        var outer = UIGeometry.ScreenRect(box);
        var rows = box.Children.OfType<RectTransform>().Where(t => t.gameObject.activeInHierarchy).ToList();
        foreach (var label in rows.Select(r => r.gameObject.GetComponent<Text>()).OfType<Text>())
        {
            float spare = label.rectTransform.rect.height - label.preferredHeight;
            Assert.True(spare <= maxGap, $"{label.gameObject.name} in {box.gameObject.name} is {spare} px taller than its lines");
        }
        // screen rects run with y up: the top edge is yMax
        var edges = rows.Select(UIGeometry.ScreenRect).OrderByDescending(r => r.yMax).ToList();
        float above = outer.yMax;
        foreach (var r in edges)
        {
            Assert.True(above - r.yMax <= maxGap, $"{box.gameObject.name} keeps {above - r.yMax} px empty above a row at {r}");
            above = Math.Min(above, r.yMin);
        }
        Assert.True(above - outer.yMin <= maxGap, $"{box.gameObject.name} keeps {above - outer.yMin} px empty under its last row");
    }
}
