namespace Common;

public static partial class GameTimer
{
    /// <summary>Names one timer; handles with the same id stand for the same timer.</summary>
    public sealed class TimerHandle
    {
        /// <summary>Makes a handle for the timer id <paramref name="id"/>.</summary>
        public TimerHandle(int id) => Id = id;

        /// <summary>The timer's id; -1 for a rejected request.</summary>
        public int Id { get; }

        public override bool Equals(object? obj) => obj is TimerHandle other && other.Id == Id;

        public override int GetHashCode() => Id.GetHashCode();

        public override string ToString() => "TimerHandle(" + Id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
    }
}
