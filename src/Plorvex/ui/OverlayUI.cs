using System.Globalization;
using System.Numerics;
using Plorvex.Engine;
using Plorvex.Flow;
using Plorvex.Text;

namespace Plorvex.UI;

/// <summary>
/// Stand-in interface until the HUD exists: a line of text at the top with the shapes drawn and the
/// goal, and the result when a level is solved. It also logs what it is asked to show.
/// </summary>
public class OverlayUI : UIBase
{
    public string LastShown = "";
    TextRenderer m_status = null!, m_result = null!;
    int m_shapes = -1, m_goal = -1;

    protected override void Awake()
    {
        m_status = text("status", new Vector2(0.5f, 0.03f), 0.028f, TextAnchor.Top);
        m_result = text("result", new Vector2(0.5f, 0.38f), 0.04f, TextAnchor.Center);
        m_result.Color = new Color(1f, 0.85f, 0.4f);
    }

    static TextRenderer text(string name, Vector2 at, float size, TextAnchor anchor)
    {
        var t = new GameObject("overlay " + name).AddComponent<TextRenderer>();
        t.ScreenPosition = at;
        t.Size = size;
        t.Anchor = anchor;
        t.SortingOrder = 100;
        return t;
    }

    public override void OnSetup()
    {
        show("setup");
        m_result.Text = "";
        m_shapes = m_goal = -1;
    }

    public override void UpdateUI(float duration, int shapes) => refresh(shapes);

    protected override void Update()
    {
        if (Draw.TouchDrawPhysics.Instance is Draw.TouchDrawPhysics touch) refresh(touch.ShapeCount);
    }

    void refresh(int shapes)
    {
        int goal = LevelManager.Instance?.GetShapeGoal() ?? 0;
        if (shapes == m_shapes && goal == m_goal) return;
        m_shapes = shapes;
        m_goal = goal;
        m_status.Text = $"{TextLibrary.Get(StringId.S_GOAL)} {goal}   {string.Format(CultureInfo.CurrentCulture, TextLibrary.Get(StringId.S_SOLVED_SHAPES), shapes)}";
    }

    public override void ShowGameComplete(int starCount, float gameDuration, int shapeCount, int score)
    {
        show($"solved: {starCount} stars, {gameDuration:0.00} s, {shapeCount} shapes, score {score}");
        // The fonts carry the outline star of the share text; one per star earned.
        string stars = new string('☆', starCount);
        m_result.Text = $"{TextLibrary.Get(StringId.S_LEVEL_COMPLETE)}\n{stars}\n" +
            string.Format(CultureInfo.CurrentCulture, TextLibrary.Get(StringId.S_SCORE), score) +
            "\nR: retry   N: next";
    }

    void show(string what)
    {
        LastShown = what;
        Log.Info($"ui: {what}");
    }
}
