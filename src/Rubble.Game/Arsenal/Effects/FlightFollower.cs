namespace Rubble.Game;

/// <summary>
/// Flies its object along a path object's waypoints (its children, in order) at <see cref="speed"/>, facing where
/// it goes, and removes itself at the end of the path together with the path.
/// </summary>
public sealed class FlightFollower : MonoBehaviour
{
    public float speed = 45f;
    [RuntimeState] private GameObject? _path;
    [RuntimeState] private readonly List<Vector3> _points = new();
    [RuntimeState] private int _next;

    /// <summary>Puts the flyer at the start of <paramref name="path"/>.</summary>
    public void SetPath(GameObject path)
    {
        _path = path;
        _points.Clear();
        foreach (var child in path.transform.Children) _points.Add(child.position);
        if (_points.Count == 0) _points.Add(path.transform.position);
        transform.position = _points[0];
        _next = Math.Min(1, _points.Count - 1);
        if (_points.Count > 1) transform.rotation = MathUtil.LookRotation(Vector3.Normalize(_points[1] - _points[0]));
    }

    protected override void Update()
    {
        if (_path == null || _points.Count == 0) return;
        float step = speed * Time.deltaTime;
        while (step > 0f && _next < _points.Count)
        {
            var to = _points[_next];
            var d = to - transform.position;
            float len = d.Length();
            if (len > 1e-4f) transform.rotation = MathUtil.LookRotation(d / len);
            if (len <= step) { transform.position = to; step -= len; _next++; }
            else { transform.position += d / len * step; step = 0f; }
        }
        if (_next >= _points.Count)
        {
            Destroy(_path);
            Destroy(gameObject);
        }
    }
}
