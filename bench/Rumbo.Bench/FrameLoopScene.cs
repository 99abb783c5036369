using System.Collections;
using Rumbo.Engine;
using Rumbo.Engine.Scenes;
using Rumbo.Engine.Tasks;

namespace Rumbo.Bench;

/// <summary>
/// A headless host with a scene of busy components: each does a little work every frame, and the frame tasks
/// split between waiting a frame and waiting game seconds, so every frame some of them wake.
/// </summary>
public sealed class FrameLoopScene : IDisposable
{
    public const int COMPONENTS = 500;
    public const int TASKS = 200;

    private FrameLoopScene(GameHost host, List<Spinner> spinners)
    {
        Host = host;
        Spinners = spinners;
    }

    public GameHost Host { get; }

    public IReadOnlyList<Spinner> Spinners { get; }

    public static FrameLoopScene Create()
    {
        var host = new GameHost();
        var spinners = new List<Spinner>(COMPONENTS);
        host.Scenes.Register(new SceneDefinition(0, "FrameLoop", _ =>
        {
            for (var i = 0; i < COMPONENTS; i++)
            {
                var spinner = new Node($"spinner {i}").AddComponent<Spinner>();
                spinner.Speed = 0.5f + (i % 7);
                spinners.Add(spinner);
            }
        }));
        host.Scenes.LoadScene(0);
        for (var i = 0; i < TASKS; i++)
        {
            var owner = spinners[i];
            owner.StartTask(i % 2 == 0 ? owner.EveryFrame() : owner.EverySeconds(0.05f + (0.01f * (i % 10))));
        }

        return new FrameLoopScene(host, spinners);
    }

    public void RunFrame() => Host.RunFrame();

    public void Dispose() => Host.Dispose();

    /// <summary>Turns its node a little every frame and counts its task's wake-ups.</summary>
    public sealed class Spinner : Component
    {
        public float Speed { get; set; } = 1f;

        public int Wakes { get; private set; }

        public IEnumerator EveryFrame()
        {
            while (true)
            {
                yield return null;
                Wakes++;
            }
        }

        public IEnumerator EverySeconds(float seconds)
        {
            var wait = new WaitForSeconds(seconds);
            while (true)
            {
                yield return wait;
                Wakes++;
            }
        }

        protected internal override void Update()
        {
            var position = Node.LocalPosition;
            position.Y = MathF.Sin(Time.GameTime * Speed);
            Node.LocalPosition = position;
        }
    }
}
