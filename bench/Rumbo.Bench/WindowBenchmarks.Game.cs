using System.Numerics;
using Rumbo.Controller;
using Rumbo.Crushables;
using Rumbo.Economy;
using Rumbo.Engine;
using Rumbo.Engine.Persistence;
using Rumbo.Engine.Raylib;
using Rumbo.Infrastructure.Boot;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Interface;
using Rumbo.Model;
using Rumbo.Scenes;
using Rumbo.Services.Shell;
using Rumbo.Spawning;

namespace Rumbo.Bench;

public static partial class WindowBenchmarks
{
    /// <summary>
    /// The real game in the benchmark's window: its scenes, booted on a fresh in-memory game, on the first stage
    /// with the products whose looks bend their vertices (the squashed teddy, the inflating duck king, the
    /// rainbow bunny's blend shape), spawned densely enough that at least 20 stand on the road. The car stands
    /// still, and a presser of the benchmark's own pushes every crushable in and out each frame, each under a
    /// wheel of its own, so all of them change their vertices every frame without any of them being crushed.
    /// </summary>
    public sealed class Game : IDisposable
    {
        public const int MIN_CRUSHABLES = 20;
        private const int MAX_BOOT_FRAMES = 60 * 30;
        private const int COUNT_FRAMES = 120;
        private const float EARNING = 4_321f;

        // The row reaches a little further ahead than the game's own 16 units, so the road holds 20 of these looks.
        private const float ROW_LENGTH = 18f;
        private const int FREQUENCY_LEVEL = 30;
        private const int SEED = 20_240;

        private readonly GameHost _host;
        private readonly GameWindow _window;
        private Engine.UI.Canvas? _canvas;
        private Presser? _presser;
        private int _frame;

        private Game(GameHost host, GameWindow window)
        {
            _host = host;
            _window = window;
        }

        public GameWindow Window => _window;

        public GameHost Host => _host;

        public int Crushables => InjectSystem.Get<CrushableController>()?.Crushables.Count ?? 0;

        /// <summary>Opens the window, boots the game and fills the road; null (with the reason printed) when it cannot.</summary>
        public static Game? Start(int width, int height, bool multisampling)
        {
            InjectSystem.Reset();
            var host = new GameHost { Preferences = PreferenceStore.InMemory() };
            var window = GameWindow.Open(host, new WindowOptions
            {
                Width = width,
                Height = height,
                TargetFps = 0,
                Multisampling = multisampling,
                StartAudio = static () => null,
            });
            if (window == null)
            {
                Console.Error.WriteLine("The window did not open.");
                host.Dispose();
                return null;
            }

            var game = new Game(host, window);
            // Plays as a player who agreed to the terms, so their prompt does not hold the game still.
            TermsPopup.StoreAgreement(host.Preferences);
            GameScenes.Install(host, new RumboSettings { ContentDirectory = Path.Combine(AppContext.BaseDirectory, "data"), Services = ScreenBenchmarks.UNCAPPED });
            if (!game.StepUntil(static () => InjectSystem.Get<MainController>() is { IsLoaded: true } && DAL.instance?.GameState != null))
            {
                Console.Error.WriteLine("The game did not boot in the window.");
                game.Dispose();
                return null;
            }

            game.FillRoad();
            return game;
        }

        /// <summary>
        /// Whether the last frame did work of the game's own that is not a steady frame's: the autosave every 30
        /// seconds, or the screen's count starting again (that frame and the next, where the count's routine first
        /// runs).
        /// </summary>
        public bool LastFrameApart { get; private set; }

        /// <summary>
        /// Presses every crushable as the engine's frames do, outside any frame: the CPU deformation the baseline
        /// does too, so that the ratio of the two measures drawing alone.
        /// </summary>
        public void Deform(int frame) => _presser?.PressAll(frame);

        /// <summary>
        /// Leaves the benchmark's pressed row for the late game (<see cref="LateGame"/>): the presser goes, the
        /// late state is put in place and the scene loaded again, and the game drives and crushes by itself.
        /// </summary>
        public void EnterLateGame()
        {
            _presser = null;
            _canvas!.Enabled = true;
            LateGame.Enter(_host, () => _window.Step());
            _canvas = InjectSystem.Get<Rumbo.Panels.UI>()!.GetComponent<Engine.UI.Canvas>()!;
        }

        /// <summary>One frame of the late game's whole screen: the game runs on its own.</summary>
        public void LateFrame()
        {
            _canvas!.Enabled = true;
            Step(restarts: false);
        }

        /// <summary>One frame of the world alone: the screen's canvas is off.</summary>
        public void WorldFrame()
        {
            _canvas!.Enabled = false;
            Step(restarts: false);
        }

        /// <summary>One frame of the whole screen over the world, with the wallet counting and the toast up.</summary>
        public void ScreenFrame()
        {
            _canvas!.Enabled = true;
            var restarts = _frame % COUNT_FRAMES is 0 or 1;
            if (_frame++ % COUNT_FRAMES == 0)
            {
                RestartCounting();
            }

            Step(restarts);
        }

        private void Step(bool restarts)
        {
            // An autosave moves the logout time.
            var state = DAL.instance!.GameState;
            var logout = state.LogoutTime;
            _window.Step();
            LastFrameApart = restarts || state.LogoutTime != logout;
        }

        /// <summary>Saves a frame of each kind as a PNG in the folder, for a look at what was measured.</summary>
        public void SaveScreenshots(string directory, Baseline baseline, Baseline baselineInView)
        {
            _canvas!.Enabled = false;
            _window.Step(Path.Combine(directory, "window-bench-world.png"));
            _canvas.Enabled = true;
            _window.Step(Path.Combine(directory, "window-bench-screen.png"));
            baseline.Frame(Path.Combine(directory, "window-bench-baseline.png"));
            baselineInView.Frame(Path.Combine(directory, "window-bench-baseline-in-view.png"));
        }

        public void Dispose()
        {
            _window.Dispose();
            _host.Dispose();
            InjectSystem.Reset();
        }

        private void FillRoad()
        {
            // A player some way in: the tutorial done, the products owned at levels whose looks deform, the car
            // standing (no auto-drive, no taps), products close together.
            var state = DAL.instance!.GameState;
            state.DidTutorial = true;
            state.Level = 12;
            state.CurrencyOwned = 98_765_432;
            state.LogoutTime = Timing.DeviceClock.NowFileTime;
            var stage = state.Stages[0];
            foreach (var product in stage.Products)
            {
                (product.IsAcquired, product.ProductLevel) = product.ProductId switch
                {
                    "teddy" => (true, 23),
                    "duck" => (true, 100),
                    "bunny" => (true, 100),
                    _ => (false, 1),
                };
            }

            stage.CarUpgrades.AutoDriveLevel = 0;
            stage.CarUpgrades.FrequencyLevel = FREQUENCY_LEVEL;
            var before = InjectSystem.Get<CrushableController>();
            AppLifeManager.Kept!.ChangeStage();
            if (!StepUntil(() => InjectSystem.Get<CrushableController>() is { } row && row != before))
            {
                throw new InvalidOperationException("The game scene did not come back after the stage change.");
            }

            // The same row every run.
            var row = InjectSystem.Get<CrushableController>()!;
            row.Random = new Random(SEED);
            row.FutureDistance = ROW_LENGTH;
            if (!StepUntil(static () => InjectSystem.Get<MainController>() is { IsLoaded: true } && InjectSystem.Get<Rumbo.Panels.UI>() != null))
            {
                throw new InvalidOperationException("The game scene did not load after the stage change.");
            }

            _canvas = InjectSystem.Get<Rumbo.Panels.UI>()!.GetComponent<Engine.UI.Canvas>()!;
            StepUntil(() => Crushables >= MIN_CRUSHABLES);
            if (Crushables < MIN_CRUSHABLES)
            {
                throw new InvalidOperationException($"Only {Crushables} crushables came onto the road.");
            }

            _presser = new Node("Bench presser").AddComponent<Presser>();
            MessagePrompter.instance!.ShowMessage(MessageType.NoVideos, float.MaxValue);
            EconomyManager.instance!.TimeToAddVirtualCurrency = (COUNT_FRAMES - 10) / 60f;

            // Two rounds of counting let every figure the wallet shows be made once before anything is measured.
            for (var i = 0; i < 3 * COUNT_FRAMES; i++)
            {
                ScreenFrame();
            }
        }

        // The waiting balance starts again from the same figure and the same earning counts in, so the wallet
        // shows the same figures every round, as it does while a player crushes the same products.
        private static void RestartCounting()
        {
            var economy = EconomyManager.instance!;
            DAL.instance!.GameState.CurrencyToClaim = 1_000f;
            economy.Initialize();
            economy.AddCurrencyToCollect(EARNING, animateCountFromTire: false);
        }

        private bool StepUntil(Func<bool> condition)
        {
            for (var i = 0; i < MAX_BOOT_FRAMES; i++)
            {
                if (condition())
                {
                    return true;
                }

                _window.Step();
            }

            return condition();
        }
    }

    /// <summary>
    /// Presses every crushable on the road in its late update, after the game's own crush pass: a crush value
    /// that swings between a light and a deep press without reaching the crush, and a wheel of its own that
    /// dips into its top, each crushable out of step with the next.
    /// </summary>
    private sealed class Presser : Component
    {
        private const float PERIOD_FRAMES = 90f;
        private const float LIGHTEST = -0.9f;
        private const float DEEPEST = -0.3f;

        private readonly Dictionary<BaseCrushable, Node> _wheels = new(64, ReferenceEqualityComparer.Instance);

        protected internal override void LateUpdate() => PressAll(Time.FrameCount);

        public void PressAll(int frame)
        {
            var row = InjectSystem.Get<CrushableController>();
            if (row == null)
            {
                return;
            }

            var index = 0;
            for (var node = row.Crushables.First; node != null; node = node.Next, index++)
            {
                var crushable = node.Value;
                if (crushable.IsCrushed || crushable.BoundsCollider == null)
                {
                    continue;
                }

                var phase = MathF.Sin(((frame / PERIOD_FRAMES) + (index * 0.37f)) * MathF.Tau);
                var depth = (phase + 1f) * 0.5f;
                var wheel = WheelOf(crushable);
                var bounds = crushable.BoundsCollider.Bounds;
                var radius = crushable.WheelRadius;
                var top = bounds.Center.Y + bounds.Extents.Y;
                wheel.Position = new Vector3(bounds.Center.X + (0.2f * phase), top + radius - (depth * 0.5f * bounds.Extents.Y), bounds.Center.Z);
                crushable.SetCrush(LIGHTEST + ((DEEPEST - LIGHTEST) * depth));
            }
        }

        private Node WheelOf(BaseCrushable crushable)
        {
            if (_wheels.TryGetValue(crushable, out var wheel))
            {
                return wheel;
            }

            // Held pressed, never crushed: a crush would end the deformation this frame is meant to show.
            crushable._isManualCollect = true;
            if (crushable is InflatePopCrushable pop)
            {
                pop._inflate.AtSquashBack = 2f;
            }

            wheel = new Node("Bench wheel");
            crushable.WheelNode = wheel;
            _wheels.Add(crushable, wheel);
            return wheel;
        }
    }
}
