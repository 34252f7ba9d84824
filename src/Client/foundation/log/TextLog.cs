using System.Collections.Concurrent;
using Engine;
using Engine.UI;
using Log;

namespace Common;

/// <summary>
/// A log sink that shows lines in an on-screen label; when made with <see cref="Create"/> it also
/// shows every error the platform log receives. Lines may be written from any thread (the platform
/// log calls its listeners on the writer's thread); the label changes on the main thread only.
/// </summary>
public class TextLog : Component, ILogOpt
{
    public const string RES_NAME = "Others/DebugWindow";

    public Text uiLog;

    private readonly ConcurrentQueue<string> __pending = new ConcurrentQueue<string>();
    private readonly System.Text.StringBuilder __text = new System.Text.StringBuilder();
    private Action<LogLevel, string> __listener;
    private volatile bool __clear;

    /// <summary>Builds the window under <paramref name="parent"/> and starts listening to the platform log.</summary>
    public static TextLog Create(Transform parent)
    {
        var log = UIScreens.Open<TextLog>(RES_NAME, parent);
        if (log == null)
            return null;
        log.__listener = (level, line) => log.HandleLog(line, string.Empty, level);
        PlatformLog.AddListener(log.__listener);
        return log;
    }

    /// <summary>Keeps errors only; information and warnings stay in the platform log.</summary>
    public void HandleLog(string logString, string stackTrace, LogLevel type)
    {
        if (type != LogLevel.Error)
            return;
        PushLog(logString + " " + stackTrace);
    }

    public void PushLog(string log)
    {
        __pending.Enqueue(log ?? string.Empty);
        if (OnMainThread())
            Flush();
    }

    /// <summary>Empties the label; lines still waiting for the main thread are dropped with it.</summary>
    public void ClearLog()
    {
        __clear = true;
        if (OnMainThread())
        {
            while (__pending.TryDequeue(out _))
            {
            }
            Flush();
        }
    }

    public override void Update() => Flush();

    public override void OnDestroy()
    {
        if (__listener != null)
            PlatformLog.RemoveListener(__listener);
        __listener = null;
    }

    private bool OnMainThread() => World.Current == World;

    private void Flush()
    {
        bool changed = false;
        if (__clear)
        {
            __clear = false;
            __text.Clear();
            changed = true;
        }
        while (__pending.TryDequeue(out var line))
        {
            __text.Append(line).Append('\n');
            changed = true;
        }
        if (changed && uiLog != null)
            uiLog.Value = __text.ToString();
    }
}
