using Engine;

namespace ZarnSpace;

public sealed partial class ZarnTimmer
{
    /// <summary>One timer: a callback after a delay, once or repeated (a given number of times, or endlessly).</summary>
    public sealed class TimmerEntity
    {
        /// <param name="times">Firings of a repeating timer; -1 (or any negative number) is endless. 0 is refused.</param>
        /// <param name="delay">Seconds before the first firing; a repeating timer adds its interval.</param>
        /// <param name="isReal">Measured in real time since start-up instead of game time.</param>
        public TimmerEntity(TimerCallback callback, bool isLoop, int times, int delay, int interval, bool isReal)
        {
            if (callback == null)
                throw new ArgumentException("定时器回调不能为null", nameof(callback));
            if (times == 0)
                throw new ArgumentException("循环次数不合法，当前传入的循环次数为：" + times, nameof(times));
            this.callback = callback;
            this.isLoop = isLoop;
            this.times = times;
            this.delay = delay;
            this.interval = interval;
            this.isReal = isReal;
            float start = Now(isReal);
            nextTime = isLoop ? start + delay + interval : start + delay;
        }

        public bool isLoop { get; }
        public int delay { get; }
        public int interval { get; }
        public TimerCallback callback { get; }
        public float nextTime { get; set; }
        public bool isReal { get; }
        public int times { get; set; }

        private static float Now(bool isReal) => isReal ? Time.realtimeSinceStartup : Time.time;

        // Fires when due; a failing callback is logged and counted like a successful one.
        internal void Tick(List<TimmerEntity> finished)
        {
            float now = Now(isReal);
            if (now <= nextTime)
                return;
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Log.e(e.ToString());
            }
            nextTime = now + interval;
            if (!isLoop)
            {
                finished.Add(this);
            }
            else if (times > 0)
            {
                times--;
                if (times == 0)
                    finished.Add(this);
            }
        }
    }
}
