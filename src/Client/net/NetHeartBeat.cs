using com.tavrin.message.general;
using Engine;
using Home;

namespace Net
{
    /// <summary>
    /// The process-wide keepalive of the game-server connection: one heartbeat request per period,
    /// silence counted in whole periods, and at 60 s of silence the lobby is asked to reconnect.
    /// Advanced by the root's frame loop with the frame time; main thread only.
    /// </summary>
    public sealed class NetHeartBeat : INetHeartBeat
    {
        private readonly GameRoot __root;
        private float __heartElapse;
        private double __currentHeartElapse;
        private float __maxElapse;
        private double __totleElapse;
        private bool __isReconnect;
        private readonly HeartbeatRequest __requestMsg;
        private readonly ProtoMsgFunMap.OnEventFire __responseHandler;
        public double pauseTime;

        /// <summary>The UTC clock the pause accounting reads (seconds since 1970); tests replace it.</summary>
        public Func<double> utcNowSeconds = DefaultUtcNowSeconds;

        public NetHeartBeat(GameRoot root)
        {
            __root = root;
            __heartElapse = root.constantDefine != null ? root.constantDefine.heartBeatElapse : 0f;
            if (!(__heartElapse > 0f))
            {
                // A zero period would beat every frame; keep the connection's beat at a sane pace.
                PlatformLog.Error("heartbeat period " + __heartElapse + " is not positive; using 5 s");
                __heartElapse = 5f;
            }
            __maxElapse = 60f;
            __currentHeartElapse = 0;
            __totleElapse = 0;
            __isReconnect = false;
            __requestMsg = new HeartbeatRequest();
            __responseHandler = OnHeartBeatResponse;
            root.commonMsgLogic?.netMsgMap?.RegisterEvent((int)com.tavrin.message.ProtobufMessageCommand.HeartbeatResponse, __responseHandler);
        }

        /// <summary>Unhooks the reply handler from the common map (the root keeps the heartbeat for the process, so only tests need this).</summary>
        public void Destroy()
        {
            __root?.commonMsgLogic?.netMsgMap?.UnRegisterMessage((int)com.tavrin.message.ProtobufMessageCommand.HeartbeatResponse, __responseHandler);
        }

        public bool isReconnect => __isReconnect;

        public double totleElapse => __totleElapse;

        public double currentHeartElapse => __currentHeartElapse;

        public void Run(float elapse)
        {
            if (__isReconnect)
                return;
            __currentHeartElapse += elapse;
            if (__currentHeartElapse < __heartElapse)
                return;
            __currentHeartElapse = 0;
            __totleElapse += __heartElapse;
            if (__totleElapse < __maxElapse)
            {
                if (__root.IsConnected())
                    __root.SendData((int)__requestMsg.cmd, __requestMsg);
                else
                    PlatformLog.Info("未连接到服务器,发送心跳失败");
                return;
            }
            if (__root.currentState == GameState.GAME_HOME && __root.currentGameState is HomeSystem home)
            {
                __isReconnect = true;
                home.StartReconnect();
            }
            else
            {
                __totleElapse = 0;
            }
        }

        public void OnHeartBeatResponse(MemoryStream memStream, int length)
        {
            __totleElapse = 0;
        }

        public void Reset()
        {
            __currentHeartElapse = 0;
            __totleElapse = 0;
            __isReconnect = false;
        }

        /// <summary>
        /// A game-server login was accepted: a heartbeat left suspended by a failed lobby reconnection
        /// counts again, so the new session is kept alive and watched.
        /// </summary>
        public void OnGameLoginAccepted()
        {
            if (__isReconnect)
                Reset();
        }

        public void SetPause(bool isPause)
        {
            if (isPause)
            {
                pauseTime = GetUtcNowTimeSeconds();
                return;
            }
            if (__root.IsConnected())
            {
                double d = GetUtcNowTimeSeconds() - pauseTime;
                if (d < 0)
                    d = 0;
                __currentHeartElapse += d;
                if (d >= __maxElapse)
                    __totleElapse += d;
            }
            else
            {
                __currentHeartElapse += __maxElapse;
                __totleElapse += __maxElapse;
            }
        }

        public double GetUtcNowTimeSeconds() => utcNowSeconds();

        private static double DefaultUtcNowSeconds() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;
    }
}
