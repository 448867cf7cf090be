namespace Engine.Orin.DebugGUI;

public partial class RuntimeDebuger
{
    /// <summary>Frames per second averaged over intervals of real time; the first frame already gives a value.</summary>
    public class FpsCounter
    {
        private float updateInterval;
        private int frames;
        private float accumulator;
        private float timeLeft;

        public FpsCounter(float updateInterval)
        {
            if (updateInterval <= 0f)
                throw InvalidInterval();
            this.updateInterval = updateInterval;
        }

        public float UpdateInterval
        {
            get => updateInterval;
            set
            {
                if (value <= 0f)
                    throw InvalidInterval();
                updateInterval = value;
                Reset();
            }
        }

        public float CurrentFps { get; set; }

        // No parameter name: the message is the whole text callers see.
        private static ArgumentOutOfRangeException InvalidInterval() => new(null, "Update interval is invalid.");

        public void Reset()
        {
            timeLeft = 0f;
            CurrentFps = 0f;
            frames = 0;
            accumulator = 0f;
        }

        /// <summary>One frame; only the real (unscaled) time counts.</summary>
        public void Update(float elapseSeconds, float realElapseSeconds)
        {
            _ = elapseSeconds;
            frames++;
            accumulator += realElapseSeconds;
            timeLeft -= realElapseSeconds;
            if (timeLeft > 0f)
                return;
            CurrentFps = accumulator > 0f ? frames / accumulator : 0f;
            frames = 0;
            accumulator = 0f;
            timeLeft += updateInterval;
        }
    }
}
