/*
 * Turns the local player's state into records and sends them through a socket to the match server.
 * Initial has to run first: it stores the socket, endpoint and manager and raises the flag that
 * the send methods check. Update then sends position records on a timer, while weapon, action and
 * animation records go out when called for. Each path ends in Send, and the calling method catches
 * and logs what it throws.
 */
using System.Net;
using System.Net.Sockets;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// The local player's side of a match online: its position, facing and aim point every <see cref="syncRate"/>
/// seconds, and its weapon changes, actions and emotes as they happen. Never started offline.
/// </summary>
public partial class PlayerNetworkSync : MonoBehaviour
{
    public CharacterController? characterController;
    public Transform? aimTarget;
    public float syncRate = 0.05f;
    /// <summary>
    /// Seconds gathered since Update last sent a position; a direct call to SendPosition leaves it
    /// as it is.
    /// </summary>
    private float timer;
    public bool initialPlayerNetwork;
    public string playerId = "";
    private Socket? client;
    private IPEndPoint? serverEndPoint;
    private UdpClientManager? udpClientManager;

    public bool InitialPlayerNetwork => initialPlayerNetwork;
    public string PlayerId => playerId;
    public Socket? Client => client;
    public IPEndPoint? ServerEndPoint => serverEndPoint;

    /// <summary>
    /// The flag goes up last, once the fields that Send reads are stored. A null id becomes an
    /// empty string.
    /// </summary>
    public void Initial(string id, Socket socket, IPEndPoint server, UdpClientManager manager)
    {
        playerId = id ?? "";
        client = socket;
        serverEndPoint = server;
        udpClientManager = manager;
        initialPlayerNetwork = true;
    }

    /// <summary>
    /// Read afresh for each record, so a changed session mode shows in the next one; empty without
    /// a manager.
    /// </summary>
    private string Mode => udpClientManager != null ? udpClientManager.SessionMode : "";

    protected override void Update()
    {
        if (!initialPlayerNetwork) return;
        timer += Time.deltaTime;
        if (timer < syncRate) return;
        SendPosition();
        // The excess over syncRate is dropped, not carried over: with 0.02 s frames the timer
        // reaches 0.06 and sends on every third frame.
        timer = 0f;
    }

    public void SendPosition()
    {
        if (!initialPlayerNetwork) return;
        try
        {
            var p = transform.position;
            // Without an aim target the player's own position is sent as the aim point, so the
            // record is still complete.
            var aim = Require(aimTarget, nameof(aimTarget)) ? aimTarget!.position : p;
            Send(new PlayerMove
            {
                local_Mode = Mode,
                data = new PlayerMoveData
                {
                    type = "move",
                    playerId = playerId,
                    player_X = p.X,
                    player_Y = p.Y,
                    player_Z = p.Z,
                    playerRotate_Y = transform.eulerAngles.Y,
                    targetPlayer_X = aim.X,
                    targetPlayer_Y = aim.Y,
                    targetPlayer_Z = aim.Z,
                },
            });
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
        }
    }

    public virtual void SendWeapon(int weaponId)
    {
        if (!initialPlayerNetwork || client is null || udpClientManager == null || serverEndPoint is null) return;
        try
        {
            Send(new PlayerWeapon { local_Mode = Mode, data = new PlayerWeaponData { type = "weapon", playerId = playerId, weaponId = weaponId } });
        }
        catch (SocketException e)
        {
            // Failures here end as console warnings, while the other send methods pass theirs to
            // the analytics log.
            Debug.LogWarning("SendWeapon socket error (ignored): " + e.Message);
        }
        catch (Exception e)
        {
            Debug.LogWarning("SendWeapon error (ignored): " + e.Message);
        }
    }

    public virtual void SendAction(PlayerActionEnum action) => SendAction((int)action);

    public void SendAction(int action)
    {
        if (!initialPlayerNetwork) return;
        try
        {
            Send(new PlayerAction { local_Mode = Mode, data = new PlayerActionData { type = "playerAction", playerId = playerId, plyaerActionEnum = action } });
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
        }
    }

    public virtual void SendOtherAnimation(int animationId)
    {
        if (!initialPlayerNetwork) return;
        try
        {
            Send(new PlayerOtherAnimations { local_Mode = Mode, data = new PlayerOtherAnimationsData { type = "playerOtherAnimation", playerId = playerId, animationId = animationId } });
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
        }
    }

    /// <summary>
    /// Client and endpoint are assumed to be set by Initial; a null one throws into the caller's
    /// catch block.
    /// </summary>
    private void Send(object record) => client!.SendTo(OnlineJson.Bytes(record), serverEndPoint!);
}
