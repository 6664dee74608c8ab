using Plorvex.Engine;

namespace Plorvex.UI;

/// <summary>Stand-in interface until the HUD exists: it logs what it is asked to show.</summary>
public class LogUI : UIBase
{
    public string LastShown = "";

    public override void OnSetup() => show("setup");
    public override void ShowGameComplete(int starCount, float gameDuration, int shapeCount, int score) =>
        show($"solved: {starCount} stars, {gameDuration:0.00} s, {shapeCount} shapes, score {score}");

    void show(string what)
    {
        LastShown = what;
        Log.Info($"ui: {what}");
    }
}
