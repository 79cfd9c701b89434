/*
 * Turns one remaining time into the sounds, numbers, gauges, pictures and events of a table
 * countdown. CountdownComposer hands the duration to the tick sound and a shared game-time target
 * to the number and the gauge. The displays recompute from that target on every update, while
 * CountdownSfx and Countdown wait out the broken second first and then step through one-second
 * delays under a cancellation token. CountdownMath keeps the rounding for both ways in one place.
 * Countdown and RemainTimeImage are not driven by the composer and have to be started separately.
 */
using Hwatu.Engine;
using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Scene.InGame.UI;
using Tovik.Utils;

namespace Tovik.GamePlay.Scene.InGame
{
    /// <summary>Starts the tick sound, the number and the gauge of one countdown from one remaining time.</summary>
    public sealed class CountdownComposer : Component
    {
        /// <summary>
        /// Each of the three parts is optional; a missing or destroyed one is skipped and the
        /// others still start.
        /// </summary>
        public CountdownSfx? sfx;
        public RemainTimeText? text;
        public RemainTimeGauge? gauge;

        public void StartCountdown(float remain)
        {
            if (sfx.IsAlive()) sfx!.StartCountdown(remain);
            // The displays compare against Time.GameTime, so they need a point in time, not a
            // duration: at game time 100 with 8.5 remaining, both get 108.5.
            var target = (float)Time.GameTime + remain;
            if (text.IsAlive()) text!.SetTimer(target);
            if (gauge.IsAlive()) gauge!.SetTimer(target);
        }

        // Hiding the timer stops the ticking; the number and the gauge keep their targets.
        protected override void OnDisable()
        {
            if (sfx.IsAlive()) sfx!.StopCountdown();
        }
    }

    /// <summary>Whole-second arithmetic shared by the countdown displays and sequences.</summary>
    public static class CountdownMath
    {
        /// <summary>The remaining time rounded up to whole seconds.</summary>
        public static int WholeSecondsLeft(double target, double now)
        {
            var left = target - now;
            // NaN would pass through the clamp, so it counts as no time left. The clamp then keeps
            // the cast within int range. The result goes negative once the target is past (-1.5
            // gives -1), so callers handle values below zero.
            if (double.IsNaN(left)) return 0;
            return (int)Math.Ceiling(Math.Clamp(left, -1e9, 1e9));
        }

        /// <summary>The wait before the first whole second; never negative (a huge round trip can make the remaining time negative).</summary>
        public static int FractionMs(float remain)
        {
            // For 3.25 the result is 250, and WholeSeconds gives the matching 3. Waiting the
            // fraction first puts the later one-second steps on whole seconds left.
            if (float.IsNaN(remain) || remain <= 0) return 0;
            var whole = Math.Floor(remain);
            return (int)Math.Floor((remain - whole) * 1000.0);
        }

        /// <summary>
        /// Capped one below int.MaxValue because Countdown adds 1 to the result, which would
        /// otherwise overflow.
        /// </summary>
        public static int WholeSeconds(float remain) =>
            float.IsNaN(remain) || remain <= 0 ? 0 : (int)Math.Min(Math.Floor(remain), int.MaxValue - 1);
    }

    /// <summary>Plays the tick sound at each whole second left.</summary>
    public sealed class CountdownSfx : Component
    {
        /// <summary>
        /// The component that woke last takes this slot.
        /// </summary>
        private static readonly EngineLocal<CountdownSfx> last = new();

        public static CountdownSfx? Instance => last.Value.OrNull();

        public SoundSource? source;
        private CancellationTokenSource cancellationTokenSource = new();

        /// <summary>Ticks played so far; the sound itself needs an audio device.</summary>
        public int TickCount { get; private set; }

        protected override void Awake() => last.Value = this;

        public void StartCountdown(float remain)
        {
            // Cancelling the earlier run first keeps two series of ticks from overlapping. The new
            // source is needed because a cancelled one cannot be reused.
            cancellationTokenSource.Cancel();
            cancellationTokenSource = new CancellationTokenSource();
            Ticks(remain, cancellationTokenSource.Token).Forget();
        }

        public void StopCountdown() => cancellationTokenSource.Cancel();

        protected override void OnDestroy() => cancellationTokenSource.Cancel();

        private async Task Ticks(float remain, CancellationToken token)
        {
            if (token.IsCancellationRequested) return;
            var count = CountdownMath.WholeSeconds(remain);
            try
            {
                await EngineTask.Delay(CountdownMath.FractionMs(remain), token);
                // With 3.25 remaining, ticks come after 250, 1250 and 2250 ms, at 3, 2 and 1
                // seconds left. The test follows the body, so a remainder below one second still
                // ticks once.
                do
                {
                    if (token.IsCancellationRequested) return;
                    TickCount++;
                    if (source.IsAlive()) source!.Play();
                    await EngineTask.Delay(1000, token);
                } while (count-- >= 2);
            }
            catch (OperationCanceledException)
            {
            }
        }
    }

    /// <summary>Raises its event with the whole seconds left, once per second.</summary>
    public sealed class Countdown : Component
    {
        /// <summary>
        /// Handlers receive the seconds left in falling order, ending with 1; zero is not raised.
        /// </summary>
        public readonly UiEvent<int> countdownEvent = new();
        private CancellationTokenSource cancellationTokenSource = new();

        public void StartCountdown(float remain)
        {
            cancellationTokenSource.Cancel();
            cancellationTokenSource = new CancellationTokenSource();
            Run(remain, cancellationTokenSource.Token).Forget();
        }

        public void StopCountdown() => cancellationTokenSource.Cancel();

        protected override void OnDestroy() => cancellationTokenSource.Cancel();

        private async Task Run(float remain, CancellationToken token)
        {
            if (token.IsCancellationRequested) return;
            // One more than the whole seconds, because the loop lowers the count before raising
            // it. For 3.25 it starts at 4 and raises 3, 2, 1; for 0.5 it starts at 1 and returns
            // without an event.
            var count = CountdownMath.WholeSeconds(remain) + 1;
            try
            {
                await EngineTask.Delay(CountdownMath.FractionMs(remain), token);
                while (true)
                {
                    var before = count--;
                    if (before < 2 || token.IsCancellationRequested) return;
                    try
                    {
                        countdownEvent.Invoke(count);
                    }
                    catch (Exception ex)
                    {
                        // A failing handler is logged here so that it does not end the countdown;
                        // the next second is still raised.
                        EngineConsole.Error(ex.ToString());
                    }
                    // A handler may stop or restart the countdown from inside the event; this run
                    // then ends here through its cancelled token.
                    await EngineTask.Delay(1000, token);
                }
            }
            catch (OperationCanceledException)
            {
            }
        }
    }

    /// <summary>A gauge that empties over a fixed ten seconds.</summary>
    public sealed class RemainTimeGauge : WholeSecondsDisplay
    {
        public Image? gauge;

        /// <summary>
        /// Runs on the timer from creation; with the target still at 0 the gauge shows empty until
        /// SetTimer is called.
        /// </summary>
        public RemainTimeGauge() => useTimer = true;

        protected override void Show(int seconds)
        {
            // Moves in steps of a tenth, since it gets whole seconds: 7 left gives 0.7. More than
            // ten seconds gives a value above 1.
            if (gauge.IsAlive()) gauge!.FillAmount = seconds <= 0 ? 0f : seconds / 10f;
        }
    }
}

namespace Tovik.GamePlay.Scene.InGame.UI
{
    /// <summary>
    /// Shows the whole seconds left until a game-time target, or a fixed number while the timer is off.
    /// </summary>
    public abstract class WholeSecondsDisplay : Component
    {
        public bool useTimer;
        /// <summary>
        /// A point on the Time.GameTime clock, not a duration.
        /// </summary>
        public float targetTimeout;

        /// <summary>
        /// Takes the target game time, despite the parameter's name; the new value is drawn at the
        /// next Update.
        /// </summary>
        public void SetTimer(float seconds)
        {
            useTimer = true;
            targetTimeout = seconds;
        }

        public void SetFixedTime(int seconds)
        {
            // The timer goes off first, otherwise the next Update would draw over the fixed
            // number.
            useTimer = false;
            Show(seconds);
        }

        protected override void Update()
        {
            if (useTimer) Show(CountdownMath.WholeSecondsLeft(targetTimeout, Time.GameTime));
        }

        /// <summary>
        /// Called on each Update while the timer runs, also after the target has passed, so
        /// implementations must accept zero and negative seconds.
        /// </summary>
        protected abstract void Show(int seconds);
    }

    /// <summary>The whole seconds left, within the minute.</summary>
    public sealed class RemainTimeText : WholeSecondsDisplay
    {
        public Label? targetText;

        protected override void Show(int seconds)
        {
            // 75 seconds left shows "15". The test for zero or less keeps a negative remainder off
            // the label.
            if (targetText.IsAlive()) targetText!.Text = seconds <= 0 ? "0" : (seconds % 60).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>A picture for each of the last five seconds.</summary>
    public sealed class RemainTimeImage : Component
    {
        public List<Sprite> sprites = new();
        public Image? image;
        public bool timerIsRunning;
        public float forceStartTime;

        /// <summary>
        /// Uses the assigned image while it is alive, otherwise looks one up on this object and
        /// remembers it. The result may be null, in which case Show does nothing.
        /// </summary>
        private Image? Target => image.IsAlive() ? image : image = GetComponent<Image>();

        public void SetTimer(float targetTime)
        {
            timerIsRunning = true;
            forceStartTime = targetTime;
            // Drawn at once, so the picture of an earlier countdown does not stay until the next
            // Update.
            Refresh();
        }

        public void SetFixedTimer(int time)
        {
            timerIsRunning = false;
            Show(time);
        }

        protected override void Update()
        {
            if (timerIsRunning) Refresh();
        }

        private void Refresh() => Show(CountdownMath.WholeSecondsLeft(forceStartTime, Time.GameTime));

        private void Show(int seconds)
        {
            var target = Target;
            if (target is null) return;
            seconds = Math.Max(seconds, 0);
            // Above five seconds only the image is switched off; Update goes on and brings it back
            // when five are left. Fixed times follow the same limit.
            if (seconds > 5)
            {
                target.Enabled = false;
                return;
            }
            target.Enabled = true;
            // The list is indexed by seconds left, so entry 0 is the picture for zero and a full
            // set has six. With a shorter list the last picture stands in: with three sprites, 5
            // seconds shows index 2.
            if (sprites.Count > 0) target.Sprite = sprites[Math.Clamp(seconds, 0, sprites.Count - 1)];
        }
    }
}
