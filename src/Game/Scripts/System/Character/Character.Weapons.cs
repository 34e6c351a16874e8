using Vorbix.Engine;

namespace Vorbix.Game;

public partial class Character
{
    /// <summary>Applies the current weapon: attack kind, hand object, model, idle animation and rig layer.</summary>
    public void SetWeapon()
    {
        reload = false;
        if (!HasValidWeapon)
        {
            Debug.LogWarning(string.Format("SetWeapon: idWeapon={0} out of range, aborting", idWeapon));
            return;
        }
        var so = weaponListSO!.weapones[idWeapon];
        if (so.attackAnim == AttackAnim.closeIn)
        {
            if (attackCloseIn != null) attackCloseIn!.SetWeapon();
            WeaponCanvasSettings(false);
        }
        else
        {
            WeaponCanvasSettings(true);
            if (attackShoot != null) attackShoot!.SwapWeapon((int)so.bulletsType);
        }
        if (meshController != null) meshController!.HideWristObject(so.hideHandObject);
        AttackButtonSprite();
        RenewalAmmoCount();
        SetAnim(EnumName<DefaultAnim_BlendTree>.Of(so.defaultAnim_BlendTree));

        if (characterWeapones != null)
        {
            var models = characterWeapones!.weaponModels;
            foreach (var m in models)
                if (m != null) m.EnableState = false;
            int wi = (int)so.weaponName;
            if (wi < models.Length && models[wi] != null) models[wi].EnableState = true;
        }
        if (rigBuilder != null)
        {
            var layers = rigBuilder!.layers;
            foreach (var l in layers) l.active = false;
            int li = (int)so.defaultAnim_BlendTree;
            if (li < layers.Count) layers[li].active = true;
            // An empty magazine started the reload above: keep its pose on.
            if (reload && layers.Count > 0)
            {
                if (li < layers.Count) layers[li].active = false;
                layers[^1].active = true;
            }
        }
    }

    public void PickUpWeapon(WeaponSO weapon)
    {
        weaponListSO ??= new WeaponListSO();
        weaponListSO.weapones.Add(weapon);
        idWeapon = weaponListSO.weapones.Count - 1;
        SetWeapon();
    }

    public void PickUpWeapones(IEnumerable<WeaponSO> weapones)
    {
        weaponListSO ??= new WeaponListSO();
        weaponListSO.weapones.AddRange(weapones);
        idWeapon = weaponListSO.weapones.Count - 1;
        SetWeapon();
    }

    public virtual void SwapWeapon()
    {
        int count = weaponListSO?.weapones.Count ?? 0;
        idWeapon = idWeapon + 1 >= count ? 0 : idWeapon + 1;
        SetAnimAttack("stopAttack");
        SetWeapon();
        EquipSound();
    }

    /// <summary>An id past the list, or a negative one, selects weapon 2.</summary>
    public virtual void SelectedWeapon(int idWeapon)
    {
        int count = weaponListSO?.weapones.Count ?? 0;
        this.idWeapon = idWeapon >= 0 && idWeapon < count ? idWeapon : 2;
        ResetOtherAnimation();
        SetAnimAttack("stopAttack");
        SetWeapon();
    }

    public void PutWeaponAway()
    {
        var model = GetWeaponModel;
        if (model != null) model!.EnableState = false;
        if (rigBuilder != null) rigBuilder!.enabled = false;
    }

    public void SetAttack(bool value)
    {
        isAttack = value;
        Attack(value);
    }

    public virtual void Attack(bool value)
    {
        if (reload) return;
        var so = GetWeaponSO;
        if (so is null) return;
        SetAnimAttack(EnumName<AttackAnim>.Of(so.attackAnim), value);
        if (!value) SetAnimAttack("stopAttack");
    }

    public virtual void Reload(bool value)
    {
        var so = GetWeaponSO;
        if (value)
        {
            Attack(false);
            if (so is not null) SetAnimAttack(EnumName<ReloadAnim>.Of(so.reloadAnim));
            ReloadSound();
        }
        else
        {
            if (attackShoot != null) attackShoot!.Reload();
            RenewalAmmoCount();
            if (so is not null && animator != null) animator!.ResetTrigger(EnumName<ReloadAnim>.Of(so.reloadAnim));
            SetAnimAttack("stopAttack");
        }
        if (rigBuilder != null && so is not null)
        {
            var layers = rigBuilder!.layers;
            int li = (int)so.defaultAnim_BlendTree;
            if (li < layers.Count) layers[li].active = !value;
            if (layers.Count > 0) layers[^1].active = value;
        }
        reload = value;
    }

    /// <summary>Throws a grenade of kind <paramref name="id"/>; nothing is thrown when none are left.</summary>
    public virtual void GrenadeTrow(int id)
    {
        if (id < 0 || id >= grenadeCount.Length || grenadeCount[id] <= 0) return;
        grenadeCount[id] -= 1;
        if (grenadeThrow != null) grenadeThrow!.Throw(id);
        ThrowSound();
    }
}
