/*
 * Declares a mail manager type whose behaviour comes entirely from BaseManager.
 */
using com.tavrin.message;
using com.tavrin.message.activity;
using com.tavrin.message.friend;
using com.tavrin.message.player;
using Engine;

namespace Logic;

public class MailManager : BaseManager
{
}

