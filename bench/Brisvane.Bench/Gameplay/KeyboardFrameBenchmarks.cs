using BenchmarkDotNet.Attributes;
using Brisvane.Engine.Hosting;
using Brisvane.Engine.Input;
using Brisvane.Engine.Rendering;
using Brisvane.Gameplay;
using Brisvane.Model;

namespace Brisvane.Bench.Gameplay;

/// <summary>
/// A whole headless frame of the play screen, drawn, with the keyboard focus frame round the chosen car
/// (the board asked once a frame whether it takes keys) against the same frame with the frame hidden.
/// </summary>
[MemoryDiagnoser]
public class KeyboardFrameBenchmarks
{
    private HeadlessHost host = null!;
    private GameManager manager = null!;

    [Params(false, true)]
    public bool FrameShown { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (host, manager) = PlayHost.Start();
        manager.GotoLevel(ApplicationModel.Groups.Keys.First(), 1);
        host.Run(30);
        host.PressKey(Key.Tab);
        manager.KeyFocus.FrameShown = FrameShown;
        host.Run(10);
        if (FrameShown && manager.KeyFocus.LastFrame is null)
        {
            throw new InvalidOperationException("the focus frame is not drawn");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void PlayFrame() => host.Run();
}
