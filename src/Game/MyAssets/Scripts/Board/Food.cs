using System.Numerics;
using Engine;

namespace Game.MyAssets.Scripts.Board;

/// <summary>
/// A food item. It handles the player's drag by itself every frame: a press on it picks it up, it follows the
/// pointer with a little lag while the nearest food point under it is tracked, and on release it snaps onto
/// a point or jumps back home.
/// </summary>
public class Food : Component
{
    public const float SnappedScale = 0.08f;

    public float followSpeed = 25f;
    public float snapDetectRadius = 0.35f;
    public int foodPointMask = ~0;
    public int type;
    public bool canDrag = true;
    public Camera? mainCam;
    public Vector3 grabOffset;
    public bool isDragging;
    public Vector3 startPosition;
    public Transform? startParent;
    public FoodPoint? collidingFoodPoint;
    public FoodPoint? currentFoodPoint;
    public Collider2D? cachedCollider;
    public GameManager? gameManager;
    public SpriteRenderer? spriteRend;

    /// <summary>
    /// One press picks up one food: the topmost of those under the pointer. The first food of the run to look in a
    /// frame decides for all of them. The overlap queries of every food share its buffer: they run on the main loop,
    /// one at a time.
    /// </summary>
    sealed class PickArbiter
    {
        public long Frame = -1;
        public Food? Winner;
        public readonly List<Collider2D> Overlaps = [];
    }

    static PickArbiter Arbiter => EngineRuntime.Current.Service<PickArbiter>();

    protected override void Awake()
    {
        mainCam = Camera.Main;
        gameManager = Scene.FindFirstObjectOfType<GameManager>();
        spriteRend = GetComponent<SpriteRenderer>();
    }

    protected override void Start()
    {
        startPosition = Transform.Position;
        startParent = Transform.Parent;
    }

    protected override void Update()
    {
        if (gameManager.OrNull() is not { gameStarted: true }) return;
        if (Tween.IsTweening(Transform)) return;
        cachedCollider ??= GetComponent<Collider2D>();
        if (!canDrag) return;

        if (Input.GetMouseButtonDown(0) && !isDragging && ReferenceEquals(PickAtPointer(), this))
        {
            var world = ScreenToWorld(Input.MousePosition);
            Device.Vibrate(30);
            AudioManager.Instance?.Play("PickedFood");
            isDragging = true;
            SetSortingOrder(1);
            var p = Transform.Position;
            grabOffset = new Vector3(p.X - world.X, p.Y - world.Y, p.Z);
        }

        if (isDragging)
        {
            var world = ScreenToWorld(Input.MousePosition);
            var target = new Vector3(world.X + grabOffset.X, world.Y + grabOffset.Y, grabOffset.Z);
            var t = Math.Clamp(Time.DeltaTime * followSpeed, 0f, 1f);
            var pos = Transform.Position;
            Transform.Position = pos + (target - pos) * t;
            collidingFoodPoint = FindHoveredFoodPoint();
        }

        if (Input.GetMouseButtonUp(0) && isDragging)
        {
            Device.Vibrate(30);
            AudioManager.Instance?.Play("DropFood");
            isDragging = false;
            SetSortingOrder(0);
            var point = ChooseDropPoint();
            if (point != null)
            {
                SnapToPointAndAssign(point);
            }
            else
            {
                Transform.SetParent(startParent.OrNull(), true);
                Transform.Position = startPosition;
            }
        }
    }

    bool CanBePicked =>
        IsActiveAndEnabled && canDrag && !isDragging
        && gameManager.OrNull() is { gameStarted: true } && !Tween.IsTweening(Transform);

    bool IsHitBy(Collider2D c) =>
        ReferenceEquals(c, cachedCollider ?? GetComponent<Collider2D>())
        || c.Transform == Transform || c.Transform.IsChildOf(Transform);

    /// <summary>The food this frame's press picks up, if any.</summary>
    Food? PickAtPointer()
    {
        var arbiter = Arbiter;
        if (arbiter.Frame == Time.FrameCount) return arbiter.Winner.OrNull();
        arbiter.Frame = Time.FrameCount;
        arbiter.Winner = null;
        var cam = mainCam.OrNull() ?? Camera.Main;
        if (cam == null) return null;
        var world = ScreenToWorld(Input.MousePosition);
        var best = -1;
        var overlaps = arbiter.Overlaps;
        Physics2D.OverlapPointNonAlloc(new Vector2(world.X, world.Y), overlaps);
        foreach (var c in overlaps)
        {
            var food = c.GetComponentInParent<Food>();
            if (food == null || !food.CanBePicked || !food.IsHitBy(c)) continue;
            var order = food.spriteRend.OrNull()?.SortingOrder ?? 0;
            // Later colliders are drawn above earlier ones of the same order.
            if (order >= best)
            {
                best = order;
                arbiter.Winner = food;
            }
        }
        return arbiter.Winner;
    }

    Vector3 ScreenToWorld(Vector2 screen)
    {
        var cam = mainCam.OrNull() ?? Camera.Main;
        var w = cam?.ScreenToWorldPoint(screen) ?? Vector3.Zero;
        return w with { Z = 0 };
    }

    void SetSortingOrder(int order)
    {
        if (spriteRend.OrNull() is { } r) r.SortingOrder = order;
    }

    FoodPoint? FindHoveredFoodPoint()
    {
        var pos = Transform.Position;
        FoodPoint? best = null;
        var bestDist = float.MaxValue;
        var overlaps = Arbiter.Overlaps;
        Physics2D.OverlapCircleNonAlloc(new Vector2(pos.X, pos.Y), snapDetectRadius, overlaps, foodPointMask);
        foreach (var c in overlaps)
        {
            var point = c.GetComponent<FoodPoint>();
            if (point == null) continue;
            var d = Vector3.DistanceSquared(point.Transform.Position, pos);
            if (d < bestDist)
            {
                bestDist = d;
                best = point;
            }
        }
        return best;
    }

    bool AcceptsThis(FoodPoint p) =>
        p.IsFree || (ReferenceEquals(p.HeldFood, this) && !p.incoming.IsAlive());

    FoodPoint? ChooseDropPoint()
    {
        var hovered = collidingFoodPoint.OrNull();
        if (hovered == null) return null;
        if (hovered.IsFree) return hovered;
        var parent = hovered.Transform.Parent;
        if (parent == null) return AcceptsThis(hovered) ? hovered : null;
        foreach (var p in parent.SceneObject.GetComponentsInChildren<FoodPoint>())
            if (AcceptsThis(p)) return p;
        return null;
    }

    /// <summary>Puts the food on <paramref name="point"/>, binds both ways, makes it home and asks every tray to check itself.</summary>
    public void SnapToPointAndAssign(FoodPoint point)
    {
        if (currentFoodPoint.OrNull() is { } old && ReferenceEquals(old.food, this)) old.food = null;
        currentFoodPoint = point;
        Transform.SetParent(point.Transform, true);
        Transform.Position = point.Transform.Position;
        Transform.LocalScale = new Vector3(SnappedScale);
        point.food = this;
        if (ReferenceEquals(point.incoming, this)) point.incoming = null;
        startParent = point.Transform;
        startPosition = point.Transform.Position;

        var tray = point.GetComponentInParent<Tray>();
        canDrag = !(tray != null && tray.extraTray.IsAlive() && point.Transform.IsChildOf(tray.extraTray!));

        gameManager.OrNull()?.CheckAllTraysCompleted();
    }

    /// <summary>Ends a drag in progress: the food goes back to its point, as when it is dropped nowhere.</summary>
    public void CancelDrag()
    {
        if (isDragging)
        {
            Transform.SetParent(startParent.OrNull(), true);
            Transform.Position = startPosition;
        }
        isDragging = false;
        SetSortingOrder(0);
    }

    public void SetStartAnchorToCurrentPoint()
    {
        if (currentFoodPoint.OrNull() is not { } p) return;
        startParent = p.Transform;
        startPosition = p.Transform.Position;
    }
}
