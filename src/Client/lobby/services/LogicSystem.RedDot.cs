using com.tavrin.message;
using com.tavrin.message.player;

namespace Logic
{
    public partial class LogicSystem
    {
        /// <summary>Asks for the red dots, without the loading indicator; the request waits in the lobby request queue.</summary>
        public void Request_RedDot()
        {
            LobbyRequest.Send((int)ProtobufMessageCommand.RedDotRequest, new RedDotRequest(), (int)ProtobufMessageCommand.RedDotResponse, Response_RedDot, false);
        }

        /// <summary>Stores the red-dot reply and redraws the lobby's markers.</summary>
        public void Response_RedDot(MemoryStream memStream, int length)
        {
            var msg = ProtoMsgHeader.GetMsg<RedDotResponse>(memStream, length);
            var model = RedDotModel.Single;
            model.AchievementQuest = msg.achievementQuest;
            model.LevelQuest = msg.levelQuest;
            model.LivenessQuest = msg.livenessQuest;
            model.Mail_RedDot = msg.mail;
            model.FriendNum = msg.friendNum;
            model.IsApplyFriend = msg.friendNum > 0;
            model.IsFirstChargeDot = msg.firstCharge;
            model.challengeStates = msg.challengeStates;
            model.rankIdList = msg.rankIdList;
            model.IsShopFreeGoods = msg.shopFreeGoods;
            model.IsShopAd = msg.shopAd;
            NotifyMainPanelTaskStates();
            RaiseRedDot();
            NotifyMainPanelMonthCard(msg.monthCardValue, msg.monthCard);
        }

        /// <summary>The lobby main panel redraws its task hint; the lobby home fills this in.</summary>
        partial void NotifyMainPanelTaskStates();

        /// <summary>The lobby main panel's month-card button; the lobby home fills this in.</summary>
        partial void NotifyMainPanelMonthCard(int medal, bool isRed);
    }
}
