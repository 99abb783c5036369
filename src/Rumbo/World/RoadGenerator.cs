using System.Numerics;
using Rumbo.Engine;
using Rumbo.Infrastructure.DependencyInjection;

namespace Rumbo.World;

/// <summary>
/// The endless road: blocks laid ahead of the car up to <see cref="FutureDistance"/> and taken away once the car
/// is that far past them, at most one of each per frame. Blocks come from a pool and go back to it.
/// </summary>
internal sealed class RoadGenerator : InjectBehaviour
{
    private Node? _roadBlock;
    private float _futureDistance = 35f;
    private float _blockLength = 10f;
    private readonly Queue<Node> _blockQueue = new(16);
    private float _lastBlockX;
    private NodePool? _pool;

    public Node? RoadBlock { get => _roadBlock; set => _roadBlock = value; }

    /// <summary>How far ahead the road reaches and how far behind the car a block survives; above 0.</summary>
    public float FutureDistance { get => _futureDistance; set => _futureDistance = value; }

    public float BlockLength { get => _blockLength; set => _blockLength = value; }

    public int BlockCount => _blockQueue.Count;

    public float LastBlockX => _lastBlockX;

    [Inject]
    private CarDriver? Car { get; set; }

    /// <summary>The blocks on the road, oldest first.</summary>
    public IReadOnlyCollection<Node> Blocks => _blockQueue;

    /// <summary>Listens to the power engine's move; the move amount itself is not needed.</summary>
    public void OnCarMoved(float moveAmount)
    {
        if (Car == null || _pool == null)
        {
            return;
        }

        var carX = Car.XPos;
        if (_lastBlockX - carX < _futureDistance)
        {
            LayBlock(_lastBlockX + _blockLength);
        }

        if (_blockQueue.Count > 0 && carX - _blockQueue.Peek().Position.X > _futureDistance)
        {
            _pool.Release(_blockQueue.Dequeue());
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (_roadBlock == null)
        {
            return;
        }

        _pool = new NodePool(_roadBlock);
        if (_futureDistance > 0f)
        {
            var x = 0f;
            do
            {
                LayBlock(x);
                x += _blockLength;
            }
            while (_blockLength > 0f && x < _futureDistance);
        }
    }

    private void LayBlock(float x)
    {
        var block = _pool!.Get(Node);
        block.LocalPosition = new Vector3(x, 0f, 0f);
        _blockQueue.Enqueue(block);
        _lastBlockX = x;
    }
}
