using BenchmarkDotNet.Attributes;
using Plorvex.Engine;
using Plorvex.Engine.UI;
using Plorvex.UI;

namespace Plorvex.Benchmarks;

/// <summary>
/// One frame of the interface: the canvases' update (layout, ray cast, keys) and their drawing commands,
/// with the results panel animating and the HUD beneath it. The memory diagnoser shows what a frame allocates.
/// </summary>
[MemoryDiagnoser]
public class UIBenchmarks
{
    HeadlessHost m_host = null!;
    readonly UIDrawList m_list = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.FileEnabled = false;
        Log.ConsoleLevel = LogLevel.Error;
        EngineLoop.ResetStatics();
        var scene = new Scene();
        Camera.Main = new GameObject("Main Camera").AddComponent<Camera>();
        Camera.Main.SetScreen(720, 1280);
        m_host = new HeadlessHost(scene);
        new GameObject("Dialogs").AddComponent<DialogManager>();
        GameUIManager hud = new GameObject("UI").AddComponent<GameUIManager>();
        m_host.RunFrame();
        ScreenManager.Instance!.ShowPanel(hud.GameCompletePanel);
        hud.Solved.Setup(12, 4, 2, 3, 12.5f, 40000, 50000, 10.2f, null);
        hud.Solved.PlayAnimation(0.75f);
        for (int i = 0; i < 60; i++) UIFrame();
    }

    [Benchmark]
    public int UIFrame()
    {
        m_host.RunFrame();
        m_list.Clear();
        IReadOnlyList<UICanvas> all = UICanvas.All;
        for (int i = 0; i < all.Count; i++) all[i].Build(m_list);
        return m_list.Count;
    }
}
