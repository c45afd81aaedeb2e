using System.Globalization;
using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>
/// The in-level HUD and the combat tuning values: the money counter that counts up at the finish, the row of
/// bullet icons that follows the magazine (popping in at the start and at each reload, shrinking one per shot),
/// and the ultimate button with its charge bar, its fades and its recharge.
/// </summary>
public partial class SettingsScript
{
    /// <summary>Spacing between two shots, seconds of real time.</summary>
    public float fireRate = 0.25f;
    /// <summary>Speed given to each projectile at hand-out, units per second.</summary>
    public float projectileSpeed = 100f;
    public PlayerScript? player;
    /// <summary>Material that enemies fade to when they turn to stone or bone.</summary>
    public Material? greyMat;
    public float enemyMaterialTime = 1f;
    /// <summary>The saved money shown when the level started.</summary>
    public int currentMoney;
    /// <summary>Pictures the tutorial points at the ultimate button with.</summary>
    public Image? ultiShowImage, ultiHand;
    public Text? moneyText;
    /// <summary>Frame of the bullet icons.</summary>
    public SceneObject? bulletFull;
    /// <summary>One bullet icon per shot of the magazine, in order.</summary>
    public SceneObject[] bullets = Array.Empty<SceneObject>();
    /// <summary>The ultimate button's holder, popped from scale 0.</summary>
    public SceneObject? ultiGO;
    /// <summary>The ultimate button's charge bar.</summary>
    public Image? fillbarUlti;
    /// <summary>The button's picture per form, indexed by <see cref="CharacterTypes"/>.</summary>
    public SceneObject[] ultiImages = Array.Empty<SceneObject>();
    public Button? ultiButton;
    public float moneyElapsed;
    public int moneyAmount;
    /// <summary>One bullet icon is shrinking (a shot was fired).</summary>
    public bool bulletsPopdown;
    /// <summary>Index of the current bullet icon.</summary>
    public int bulletCounter;
    public float bulletTimeElapsed;
    public float bulletPopdownElapsed;
    /// <summary>Duration of one icon's pop-up or shrink.</summary>
    public float bulletTime = 0.05f;
    /// <summary>Duration of the frame's pop-up.</summary>
    public float bulletFullTime = 0.5f;
    /// <summary>Middle point of the frame's pop-up ease (an overshoot to 125 %).</summary>
    public Vector3 midScale = new(1.25f, 1.25f, 1.25f);
    /// <summary>The button holder is popping up.</summary>
    public bool activateUltiGO;
    /// <summary>Clock of the holder's pop-up and of the charge drain (shared).</summary>
    public float ultiTimeElapsed;
    public float ultiTime = 0.25f;
    /// <summary>The charge bar is draining after a Stickman ultimate.</summary>
    public bool activateUlti;
    /// <summary>The button is fading back to full colour.</summary>
    public bool opaque;
    /// <summary>The button is fading to half transparency.</summary>
    public bool transparent;
    /// <summary>The ultimate may be used.</summary>
    public bool ultiReady = true;
    public float alphaElapsed;
    public float cooldownElapsed;
    /// <summary>Recharge duration, seconds of real time.</summary>
    public float coolDown = 5f;
    public float alphaTime = 0.25f;
    public Image? background;
    /// <summary>The button's icon per form, indexed by <see cref="CharacterTypes"/>.</summary>
    public Image[] icons = Array.Empty<Image>();
    public Color backgroundHalfAlpha, backgroundNormal = Color.White;
    public Color fillHalfAlpha, fillNormal = Color.White;
    public Color iconHalfAlpha, iconNormal = Color.White;

    protected override void Start()
    {
        player = PlayerScript.Instance;
        if (player != null) player.speed = playerSpeed;
        if (bulletFull != null) bulletFull.transform.localScale = Vector3.Zero;
        for (int k = 0; k < bullets.Length; k++)
            if (bullets[k] != null) bullets[k].transform.localScale = Vector3.Zero;
        SetMoneyText(SA.SaveData.coins, true);
        if (ultiGO != null) ultiGO.transform.localScale = Vector3.Zero;
        if (fillbarUlti != null) fillbarUlti.fillAmount = 1f;
        ActivateUltiGO();
    }

    protected override void Update()
    {
        FollowMagazine();
        BulletIcons();
        UltiHolderPopup();
        UltiChargeDrain();
        CountMoney();
        FadeAndRecharge();
    }

    // ------------------------------------------------------------------ money

    /// <summary>Shows <paramref name="amount"/>; at the start it is also the money the count starts from.</summary>
    public void SetMoneyText(int amount, bool start)
    {
        if (start) currentMoney = amount;
        if (moneyText != null) moneyText.text = amount.ToString(CultureInfo.InvariantCulture);
    }

    void CountMoney()
    {
        if (!earnMoney) return;
        moneyElapsed += Time.deltaTime;
        if (moneyElapsed <= moneyTime) return;
        SetMoneyText(currentMoney + moneyAmount, false);
        moneyElapsed = 0f;
        if (moneyAmount < earnedAmount) moneyAmount++;
        else earnMoney = false;
    }

    // ------------------------------------------------------------------ bullet icons

    /// <summary>Pops the frame of the bullet icons up, then the icons one after another.</summary>
    public void ActivateBullets() => bulletFullPopup = true;

    /// <summary>Shrinks the current bullet icon.</summary>
    public void DeactivateBullets() => bulletsPopdown = true;

    void BulletIcons()
    {
        float dt = Time.deltaTime;
        if (bulletFullPopup)
        {
            if (bulletTimeElapsed < bulletFullTime)
            {
                bulletTimeElapsed += dt;
                if (bulletFull != null)
                    bulletFull.transform.localScale = CurveManager.Curve(bulletFull.transform.localScale, midScale, Vector3.One, bulletTimeElapsed / bulletFullTime);
            }
            else
            {
                bulletFullPopup = false;
                bulletsPopup = true;
                bulletTimeElapsed = 0f;
            }
        }

        if (bulletsPopup)
        {
            if (bulletTimeElapsed < bulletTime)
            {
                bulletTimeElapsed += dt;
                var icon = Icon(bulletCounter);
                if (icon != null) icon.transform.localScale = CombatMath.Toward(icon.transform.localScale, Vector3.One, bulletTimeElapsed / bulletTime);
            }
            else
            {
                if (player != null && player.isDead) bulletsPopup = false;
                if (bulletCounter < bullets.Length - 1) bulletCounter++;
                else bulletsPopup = false;
                bulletTimeElapsed = 0f;
            }
        }

        if (bulletsPopdown)
        {
            if (bulletCounter >= 0)
            {
                if (bulletPopdownElapsed < bulletTime)
                {
                    // the shrink keeps pace with the shots in slow motion
                    bulletPopdownElapsed += Time.unscaledDeltaTime;
                    var icon = Icon(bulletCounter);
                    if (icon != null) icon.transform.localScale = CombatMath.Toward(icon.transform.localScale, Vector3.Zero, bulletPopdownElapsed / bulletTime);
                    return;
                }
                bulletPopdownElapsed = 0f;
                if (bulletCounter > 0) bulletCounter--;
            }
            bulletsPopdown = false;
        }
    }

    SceneObject? Icon(int k) => k >= 0 && k < bullets.Length ? bullets[k] : null;

    /// <summary>The magazine size the row last showed; 0 until the first frame with a shooter.</summary>
    int _magazineShown;
    /// <summary>Where the row's first and last icons stood as built; added icons share that span.</summary>
    float _rowStart, _rowEnd, _rowStep;

    /// <summary>
    /// Keeps one icon per shot when the magazine grows during a level (the developer key adds 50): the row gets
    /// the missing icons, packed into its own span, and shows the shots that are now left. While a pop-up or a
    /// shrink runs, the new shots are shown once it has ended, so the icon counter never jumps under it.
    /// </summary>
    void FollowMagazine()
    {
        var shooter = player != null ? player.shooter : null;
        if (shooter == null || bullets.Length == 0) return;
        int size = shooter.maxAmmo;
        if (size > bullets.Length) AddBulletIcons(size);
        if (_magazineShown == 0 || size < _magazineShown) { _magazineShown = size; return; }
        if (size == _magazineShown || bulletFullPopup || bulletsPopup || bulletsPopdown) return;
        _magazineShown = size;
        int left = Math.Clamp(size - shooter.ammoCounter, 0, bullets.Length);
        for (int k = 0; k < bullets.Length; k++)
            if (bullets[k] != null) bullets[k].transform.localScale = k < left ? Vector3.One : Vector3.Zero;
        bulletCounter = Math.Max(0, left - 1);
    }

    void AddBulletIcons(int count)
    {
        var model = bullets[^1];
        var parent = model?.transform.parent;
        var modelRect = model?.GetComponent<RectTransform>();
        if (model == null || parent == null || modelRect == null) return;
        if (_rowStep == 0f)
        {
            _rowStart = bullets[0].GetComponent<RectTransform>()?.anchoredPosition.X ?? modelRect.anchoredPosition.X;
            _rowEnd = modelRect.anchoredPosition.X;
            _rowStep = bullets.Length > 1 ? (_rowEnd - _rowStart) / (bullets.Length - 1) : modelRect.sizeDelta.X;
        }
        var modelImage = model.GetComponent<Image>();
        var modelShadow = model.GetComponent<Shadow>();
        var grown = new SceneObject[count];
        Array.Copy(bullets, grown, bullets.Length);
        for (int k = bullets.Length; k < count; k++)
        {
            var icon = new SceneObject("Bullet " + (k + 1), parent) { layer = model.layer };
            var rt = icon.AddComponent<RectTransform>();
            rt.Set(modelRect.anchorMin, modelRect.anchorMax, modelRect.pivot, modelRect.anchoredPosition, modelRect.sizeDelta);
            if (modelImage != null)
            {
                var img = icon.AddComponent<Image>();
                img.sprite = modelImage.sprite;
                img.color = modelImage.color;
                img.type = modelImage.type;
                img.preserveAspect = modelImage.preserveAspect;
                img.raycastTarget = modelImage.raycastTarget;
            }
            if (modelShadow != null)
            {
                var sh = icon.AddComponent<Shadow>();
                sh.effectColor = modelShadow.effectColor;
                sh.effectDistance = modelShadow.effectDistance;
                sh.useGraphicAlpha = modelShadow.useGraphicAlpha;
            }
            icon.transform.localScale = Vector3.Zero;
            grown[k] = icon;
        }
        bullets = grown;
        // the whole row keeps the span the built icons had; more icons stand closer together
        float span = bullets.Length > 1 && _rowEnd > _rowStart ? _rowEnd - _rowStart : _rowStep * (bullets.Length - 1);
        float step = Math.Min(_rowStep, span / (bullets.Length - 1));
        for (int k = 0; k < bullets.Length; k++)
        {
            var rt = bullets[k]?.GetComponent<RectTransform>();
            if (rt != null) rt.anchoredPosition = new Vector2(_rowStart + k * step, rt.anchoredPosition.Y);
        }
    }

    // ------------------------------------------------------------------ ultimate button

    /// <summary>Shows the ultimate button with the current form's picture, pops it up and makes it pressable.</summary>
    public void ActivateUltiGO()
    {
        ChooseUltiImage();
        activateUltiGO = true;
        if (ultiButton != null) ultiButton.interactable = true;
    }

    void ChooseUltiImage()
    {
        int form = player != null ? (int)player.type : 0;
        for (int k = 0; k < ultiImages.Length; k++) ultiImages[k]?.SetActive(k == form);
        if (ultiReady && form < icons.Length && icons[form] != null) icons[form].color = iconNormal;
    }

    /// <summary>Starts draining the charge bar (the Stickman's ultimate).</summary>
    public void ActivateUlti() => activateUlti = true;

    /// <summary>Starts fading the button to half transparency (true) or back to full colour (false).</summary>
    public void TransparentUlti(bool active)
    {
        transparent = active;
        opaque = !active;
        alphaElapsed = 0f;
    }

    /// <summary>Shows or hides the finish confetti.</summary>
    public void ActivateConfetti(bool activate) => confetti?.SetActive(activate);

    void UltiHolderPopup()
    {
        if (!activateUltiGO) return;
        if (ultiTimeElapsed < ultiTime)
        {
            ultiTimeElapsed += Time.deltaTime;
            float t = MathX.Clamp01(ultiTimeElapsed / ultiTime);
            if (ultiGO != null) ultiGO.transform.localScale = new Vector3(t);
            if (fillbarUlti != null) fillbarUlti.fillAmount = t;
            return;
        }
        ultiTimeElapsed = 0f;
        activateUltiGO = false;
    }

    void UltiChargeDrain()
    {
        if (!activateUlti) return;
        if (ultiTimeElapsed < ultiTime)
        {
            ultiTimeElapsed += Time.deltaTime;
            if (fillbarUlti != null) fillbarUlti.fillAmount = 1f - MathX.Clamp01(ultiTimeElapsed / ultiTime);
            return;
        }
        if (ultiButton != null) ultiButton.interactable = false;
        activateUlti = false;
        ultiTimeElapsed = 0f;
        ultiReady = false;
        cooldownElapsed = 0f;
    }

    void FadeAndRecharge()
    {
        float dt = Time.unscaledDeltaTime;
        if (transparent)
        {
            alphaElapsed += dt;
            BlendButton(MathX.Clamp01(alphaElapsed / alphaTime));
            if (alphaElapsed > alphaTime)
            {
                alphaElapsed = 0f;
                transparent = false;
                ultiReady = false;
            }
        }
        if (opaque)
        {
            alphaElapsed += dt;
            BlendButton(1f - MathX.Clamp01(alphaElapsed / alphaTime));
            if (alphaElapsed > alphaTime)
            {
                alphaElapsed = 0f;
                opaque = false;
                ultiReady = true;
                var shooter = player != null ? player.shooter : null;
                if (shooter != null)
                {
                    shooter.ultiUsed = false;
                    shooter.ultiVFX?.SetActive(false);
                }
                if (ultiButton != null) ultiButton.interactable = true;
            }
        }
        if (!ultiReady && !activateUlti && !opaque)
        {
            cooldownElapsed += dt;
            if (fillbarUlti != null) fillbarUlti.fillAmount = MathX.Clamp01(cooldownElapsed / coolDown);
            if (cooldownElapsed > coolDown)
            {
                opaque = true;
                transparent = false;
                alphaElapsed = 0f;
                cooldownElapsed = 0f;
            }
        }
    }

    /// <summary>Blends the button from its ready colours (0) to its spent colours (1).</summary>
    void BlendButton(float t)
    {
        if (background != null) background.color = Color.Lerp(backgroundNormal, backgroundHalfAlpha, t);
        if (fillbarUlti != null) fillbarUlti.color = Color.Lerp(fillNormal, fillHalfAlpha, t);
        int form = player != null ? (int)player.type : 0;
        if (form < icons.Length && icons[form] != null) icons[form].color = Color.Lerp(iconNormal, iconHalfAlpha, t);
    }
}
