using System.Collections;

namespace Engine.Core;

/// <summary>
/// The live (not destroyed) objects of a world in creation order, or only the root objects of one scene. A loop
/// over it walks the world's list in place, so code that searches the scene on every start of something, such
/// as the skill clips, allocates nothing; LINQ and other callers see an ordinary sequence.
/// </summary>
public readonly struct LiveObjects : IEnumerable<SceneObject>
{
    private readonly List<SceneObject> objects;
    private readonly Scene? rootsOf;

    internal LiveObjects(List<SceneObject> objects, Scene? rootsOf)
    {
        this.objects = objects;
        this.rootsOf = rootsOf;
    }

    public Enumerator GetEnumerator() => new(objects, rootsOf);

    IEnumerator<SceneObject> IEnumerable<SceneObject>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<SceneObject>
    {
        private readonly Scene? rootsOf;
        private List<SceneObject>.Enumerator inner;

        internal Enumerator(List<SceneObject> objects, Scene? rootsOf)
        {
            this.rootsOf = rootsOf;
            inner = objects.GetEnumerator();
        }

        public readonly SceneObject Current => inner.Current;

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (inner.MoveNext())
            {
                var candidate = inner.Current;
                if (!candidate.IsDestroyed && (rootsOf == null || (candidate.Scene == rootsOf && candidate.Parent == null)))
                {
                    return true;
                }
            }

            return false;
        }

        void IEnumerator.Reset() => throw new NotSupportedException();

        public void Dispose() => inner.Dispose();
    }
}
