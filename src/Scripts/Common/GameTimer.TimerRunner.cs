using Engine;

namespace Common;

public static partial class GameTimer
{
    /// <summary>Holds every timer and runs the due ones once per frame.</summary>
    public sealed class TimerRunner : ComponentSingleton<TimerRunner>
    {
        // Static on purpose: ids are never reused by a later runner, so a handle kept from a destroyed
        // runner cannot stop a new timer that would otherwise get the same id.
        private static int _timerGlobalId;

        private readonly List<TimerHandle> _timerHandles = new();
        private readonly Dictionary<TimerHandle, TimerInfo> _timerInfos = new();

        /// <summary>True when a runner exists and is alive.</summary>
        internal static bool HasLiveInstance => EngineObject.IsAlive(_instance);

        /// <summary>Runs <paramref name="action"/> once after <paramref name="delayTimeSec"/> seconds on the chosen clock.</summary>
        public TimerHandle Delay(float delayTimeSec, Action action, bool unscaled = false)
        {
            if (!(delayTimeSec >= 0f) || action is null)
            {
                Log.Error("Invalid Delay or null Action delay: {0}, action: {1}", delayTimeSec, action);
                return NullTimerHandle;
            }
            return Add(delayTimeSec, 0f, -1, unscaled, action);
        }

        /// <summary>Runs <paramref name="action"/> after a delay and then every <paramref name="repeatRateSec"/> seconds.</summary>
        public TimerHandle Repeat(float delayTimeSec, float repeatRateSec, Action action, int repeatTimes = -1, bool unscaled = false)
        {
            if (!(delayTimeSec >= 0f) || !(repeatRateSec > 0f) || action is null)
            {
                Log.Error("Invalid Repeat delay: {0}, repeatRate: {1}, action: {2}", delayTimeSec, repeatRateSec, action);
                return NullTimerHandle;
            }
            return Add(delayTimeSec, repeatRateSec, repeatTimes, unscaled, action);
        }

        /// <summary>Removes the timer of the handle, whether it ran already or not.</summary>
        public void Stop(TimerHandle? timerHandle)
        {
            if (timerHandle is null) return;
            _timerInfos.Remove(timerHandle);
        }

        /// <summary>Destroys the runner with every pending timer, when there is one.</summary>
        public static void ClearStatic()
        {
            if (HasManagedInstance()) DestroySelf();
        }

        /// <summary>Number of timers still pending.</summary>
        internal int PendingCount => _timerInfos.Count;

        private TimerHandle Add(float delayTimeSec, float repeatRateSec, int repeatTimes, bool unscaled, Action action)
        {
            var handle = new TimerHandle(++_timerGlobalId);
            var info = new TimerInfo
            {
                nextRunTime = Now(unscaled) + delayTimeSec,
                repeatRateSec = repeatRateSec,
                repeatTimes = repeatTimes,
                unscaled = unscaled,
                action = action,
            };
            _timerInfos.Add(handle, info);
            _timerHandles.Add(handle);
            return handle;
        }

        private static float Now(bool unscaled) => unscaled ? Time.RealtimeSinceStartup : Time.GameTime;

        protected override void Update()
        {
            if (_timerHandles.Count == 0) return;
            float gameNow = Time.GameTime;
            float realNow = Time.RealtimeSinceStartup;
            // Timers made by actions of this pass wait for the next frame, even with a delay of 0.
            int count = _timerHandles.Count;
            for (int i = 0; i < count; i++)
            {
                var handle = _timerHandles[i];
                if (!_timerInfos.TryGetValue(handle, out var info)) continue;
                float now = info.unscaled ? realNow : gameNow;
                if (info.nextRunTime > now) continue;

                if (info.repeatTimes >= 1) info.repeatTimes--;
                if (info.repeatRateSec <= 0f || info.repeatTimes == 0)
                    _timerInfos.Remove(handle);
                else
                {
                    // A late timer runs once and takes its cadence from now; missed runs are not caught up.
                    float next = info.nextRunTime + info.repeatRateSec;
                    info.nextRunTime = next > now ? next : now + info.repeatRateSec;
                }

                try { info.action(); }
                catch (Exception e) { Log.Exception(e); }
                // An action may clear the runner; its pending timers went with it, also those due in this frame.
                if (!EngineObject.IsAlive(this)) return;
            }
            _timerHandles.RemoveAll(h => !_timerInfos.ContainsKey(h));
        }

        /// <summary>One pending timer.</summary>
        private sealed class TimerInfo
        {
            public float nextRunTime;
            public float repeatRateSec;
            public int repeatTimes;
            public bool unscaled;
            public Action action = null!;
        }
    }
}
