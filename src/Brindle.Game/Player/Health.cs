using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Game.Match;
using Brindle.Realtime;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Player;

/// <summary>
/// A body's health, kept the same on every client: every damage travels as a remote call to all clients
/// ("RPCApplyDamage", "RPCApplyDamageHit"); every client plays the death; only the owner's client turns it
/// into an elimination. Streams the health as a whole number each tick. Main thread only.
/// </summary>
public sealed class Health : Behaviour, IEDamagable, INetworkObservable
{
    private PlayerSetup? _playerSetup;

    /// <summary>The body's root, taken at creation.</summary>
    public PlayerSetup? m_PlayerSetup
    {
        get => _playerSetup is not null && _playerSetup ? _playerSetup : _playerSetup = GetComponent<PlayerSetup>();
        set => _playerSetup = value;
    }

    public float maxHealth = 100f;

    public float currentHealth;

    private bool _isDied;

    /// <summary>Raised on every client with the damage amount, also on a dead body.</summary>
    public event Action<float> OnDamaged = _ => { };

    public event Action<float> OnHealed = _ => { };

    /// <summary>No operation of the game raises it.</summary>
    public event Action OnRespawned = () => { };

    /// <summary>Raised on every client when the body dies.</summary>
    public event Action OnDied = () => { };

    /// <summary>Shown where the body died (template data).</summary>
    public Template? DeadEffect;

    // The name is kept as the game's design spells it.
    /// <summary>Shown where a hit landed (template data).</summary>
    public Template? Bloodffect;

    public bool IsDied => _isDied;

    public override void Awake()
    {
        currentHealth = maxHealth;
        _ = m_PlayerSetup;
    }

    public float GetHealth() => currentHealth;

    public void ApplyDamage(int damage) => View?.RPC(nameof(RPCApplyDamage), RpcTarget.All, damage);

    public void ApplyDamage(int damage, Vector3 posHit) => View?.RPC(nameof(RPCApplyDamageHit), RpcTarget.All, damage, posHit);

    public void ApplyPunch(Vector3 forward)
    {
        if (GameNetwork.CurrentRoom is not { PlayerCount: >= 2 })
        {
            m_PlayerSetup?.PunchForceRPC(forward);
            return;
        }
        View?.RPC(nameof(PlayerSetup.PunchForceRPC), RpcTarget.All, forward);
    }

    public void RPCApplyDamage(int damage) => Damage(damage, Vector3.Zero);

    public void RPCApplyDamageHit(int damage, Vector3 hit) => Damage(damage, hit);

    public void ApplyHealing(float healAmount)
    {
        if (!float.IsFinite(healAmount)) return;
        currentHealth = Math.Clamp(currentHealth + healAmount, 0f, maxHealth);
        Raise(() => OnHealed(healAmount));
    }

    private void Damage(int damage, Vector3 posHit)
    {
        if (damage < 0 || !float.IsFinite(posHit.X) || !float.IsFinite(posHit.Y) || !float.IsFinite(posHit.Z))
        {
            World.Log.Warning($"Health \"{Name}\": damage {damage} at {posHit} ignored");
            return;
        }
        Raise(() => OnDamaged(damage));
        if (_isDied) return;
        currentHealth = Math.Clamp(currentHealth - damage, 0f, maxHealth);
        if (currentHealth <= 0f)
        {
            HandleDeath();
        }
        else if (Bloodffect is not null && posHit != Vector3.Zero)
        {
            var blood = World.Instantiate(Bloodffect, posHit, Transform.Rotation);
            if (blood is not null) World.Destroy(blood, 3f);
        }
        SetPlayerHealtUI();
    }

    private void HandleDeath()
    {
        if (!_isDied)
        {
            World.Log.Info($"{View?.Owner?.NickName ?? Name} was eliminated in {World.ActiveScene.Name}");
            if (DeadEffect is not null)
            {
                var fx = World.Instantiate(DeadEffect, Transform.Position + 0.9f * Vector3.UnitY, Rotations.Euler(-90f, 0f, 0f));
                if (fx is not null) World.Destroy(fx, 3f);
            }
            GameObject.SetActive(false);
            if (IsOwner)
            {
                MatchBridge.AddVirtualCurrencyForLevel();
                GameNetwork.LocalPlayer?.SetPlayerDead(true);
                MatchBridge.SetLocalDead();
                PlayerCameraController.Instance?.OnPlayerDead();
                Invoke(nameof(ShowBanner), 2f);
                Invoke(nameof(DeletePlayer), 5f);
            }
        }
        Raise(() => OnDied());
        _isDied = true;
        MatchBridge.DeadPlayerLogic();
    }

    private void ShowBanner() => MatchBridge.ShowBottomBanners();

    private void DeletePlayer() => GameNetwork.Destroy(GameObject);

    // The name is kept as the game's design spells it.
    /// <summary>Shows the health on the interface's bar when this is the local player's body.</summary>
    public void SetPlayerHealtUI()
    {
        var local = PlayerSetup.Instance;
        if (local is null || !ReferenceEquals(local.GameObject, GameObject)) return;
        MatchBridge.SetHealthUI(currentHealth);
    }

    public void OnNetworkSerializeView(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext((int)currentHealth);
            return;
        }
        int value = stream.ReceiveInt();
        currentHealth = value;
        if (value <= 0 && !_isDied) HandleDeath();
    }

    private NetworkView? View => GetComponent<NetworkView>();

    private bool IsOwner => View?.IsMine ?? true;

    private void Raise(Action call)
    {
        try { call(); }
        catch (Exception ex) { World.Log.Error($"Exception in a health handler of \"{Name}\"", ex); }
    }
}
