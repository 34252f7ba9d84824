namespace Log
{
    /// <summary>A pluggable sink for log lines.</summary>
    public interface ILogOpt
    {
        void PushLog(string log);

        void ClearLog();
    }

    /// <summary>The process-wide log system; forwards to a sink when one is installed (the client installs none).</summary>
    public class LogSystem
    {
        [ThreadStatic]
        private static LogSystem sm_logSystem;

        public ILogOpt currentLogger;

        public LogSystem()
        {
            sm_logSystem = this;
        }

        public static LogSystem logSystem => sm_logSystem;

        public void PushLog(string log) => currentLogger?.PushLog(log);

        public void ClearLog() => currentLogger?.ClearLog();
    }
}
