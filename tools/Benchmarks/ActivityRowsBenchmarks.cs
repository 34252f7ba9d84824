/*
 * Measures one frame of a scrolling activity list that was filled through the client's own
 * response handler. Setup starts the lobby, opens the screen, serialises a generated activity and
 * feeds the bytes to the manager, then checks the row count and keeps the scrolled content's
 * transform. ScrollFrame moves that transform and runs a single frame, so it depends on Setup
 * having finished, and its position and direction carry over from call to call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Client.Tests;
using com.tavrin.message;
using com.tavrin.message.activity;
using Engine;
using Engine.UI;
using Home;
using Logic;
using Table;

/// <summary>
/// One headless frame of the activity screen while its centre scrolls through an activity of 300
/// rows (claim and exchange rows interleaved, three reward icons each). Once the rows are shown a
/// frame should take well under 2 ms and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class ActivityRowsBenchmarks
{
    private ClientTestHost host;
    private RectTransform content;
    private float step = 9f;

    [GlobalSetup]
    public void Setup()
    {
        host = ShippedLobby.Start(out TableLoadResult tables);
        host.Frames(1, 0f);
        host.Root.gamePlayer = new GamePlayer { roleName = "Me" };
        host.Root.netClient = new ScriptedConnection { Connected = true };
        ActivityManager.Single = new ActivityManager();
        var screen = ActivityUILogic.Open() ?? throw new InvalidOperationException("no activity screen");
        host.Frames(2, 1f / 60f);

        var activity = new ActivityMsgInfo { id = "1", label = 1, labelIcon = "139101", name = "139102", title = "139103", desc = "139104", order = 1, isStart = true, time = "12-01 ~ 01-31" };
        for (int i = 0; i < 150; i++)
        {
            // Even orders go to claim rows and odd ones to exchange rows, so sorting by order
            // alternates them: 0 claim, 1 exchange, 2 claim. The state cycles through 0 to 2 and
            // num through 0 to 3, which varies the rows.
            activity.itemList.Add(new ActivityItemMsgInfo
            {
                id = (1000 + i).ToString(), conditionId = "8001", desc = "139111", order = 2 * i, state = i % 3, num = i % 4,
                rewardDatas = "currency#gold#100,currency#diamond#5,item#9002#1",
            });
            activity.exchangeList.Add(new ActivityExchangeMsgInfo
            {
                id = (5000 + i).ToString(), order = 2 * i + 1, consumeDatas = "item#9003#5", num = i % 4, total = 3,
                rewardDatas = "currency#diamond#20,item#9001#1,currency#gold#50",
            });
        }
        var reply = new ActivityListResponse();
        reply.activityList.Add(activity);
        byte[] payload = ProtoMsgHeader.WriteMsg((int)ProtobufMessageCommand.ActivityListResponse, reply, out ushort length);
        // The stream is read-only and ends at length, so any bytes of the array beyond the message
        // stay out of reach.
        ActivityManager.Single.Response_ActivityList(new MemoryStream(payload, 0, length, false, true), length);
        // 150 claim rows plus 150 exchange rows. Failing here prevents timings of a partly filled
        // list.
        if (screen.rows.Count != 300)
            throw new InvalidOperationException("rows shown: " + screen.rows.Count);
        content = RectTransform.Of(screen.uiCenterContent);
        host.Frames(60, 1f / 60f);
    }

    [Benchmark]
    public void ScrollFrame()
    {
        Vector2 p = content.anchoredPosition;
        // Turns round one step past either end. From 0 in steps of 9 the position reaches 25002,
        // the step becomes -9 and the next position is 24993, back in range, so the direction does
        // not flip again at once.
        if (p.Y > 25000f || p.Y < 0f)
            step = -step;
        content.anchoredPosition = new Vector2(p.X, p.Y + step);
        host.Frames(1, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
