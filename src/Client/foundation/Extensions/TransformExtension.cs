using System.Numerics;
using Engine.Core;

namespace Orvane
{
    /// <summary>
    /// Short forms for moving, scaling and turning transforms. Position and rotation members work in the world
    /// unless their names say Local; scale is always the local scale.
    /// </summary>
    public static class TransformExtension
    {
        // Set position: replaces the named coordinates of the world position.
        public static void setX(this SceneTransform t, float x) => t.Position = With(t.Position, x: x);

        public static void setY(this SceneTransform t, float y) => t.Position = With(t.Position, y: y);

        public static void setZ(this SceneTransform t, float z) => t.Position = With(t.Position, z: z);

        public static void setXY(this SceneTransform t, float x, float y) => t.Position = With(t.Position, x, y);

        public static void setYZ(this SceneTransform t, float y, float z) => t.Position = With(t.Position, y: y, z: z);

        public static void setXZ(this SceneTransform t, float x, float z) => t.Position = With(t.Position, x, z: z);

        // Move: adds to the named coordinates of the world position.
        public static void translateX(this SceneTransform t, float x) => t.Position += new Vector3(x, 0f, 0f);

        public static void translateY(this SceneTransform t, float y) => t.Position += new Vector3(0f, y, 0f);

        public static void translateZ(this SceneTransform t, float z) => t.Position += new Vector3(0f, 0f, z);

        public static void translateXY(this SceneTransform t, float x, float y) => t.Position += new Vector3(x, y, 0f);

        public static void translateXZ(this SceneTransform t, float x, float z) => t.Position += new Vector3(x, 0f, z);

        public static void translateYZ(this SceneTransform t, float y, float z) => t.Position += new Vector3(0f, y, z);

        public static void resetPosition(this SceneTransform t) => t.Position = Vector3.Zero;

        // Set local position.
        public static void setLocalX(this SceneTransform t, float x) => t.LocalPosition = With(t.LocalPosition, x: x);

        public static void setLocalY(this SceneTransform t, float y) => t.LocalPosition = With(t.LocalPosition, y: y);

        public static void setLocalZ(this SceneTransform t, float z) => t.LocalPosition = With(t.LocalPosition, z: z);

        public static void setLocalXY(this SceneTransform t, float x, float y) => t.LocalPosition = With(t.LocalPosition, x, y);

        public static void setLocalYZ(this SceneTransform t, float y, float z) => t.LocalPosition = With(t.LocalPosition, y: y, z: z);

        public static void setLocalXZ(this SceneTransform t, float x, float z) => t.LocalPosition = With(t.LocalPosition, x, z: z);

        public static void setLocalPosition(this SceneTransform t, float x, float y, float z) => t.LocalPosition = new Vector3(x, y, z);

        // Move locally.
        public static void translateLocal(this SceneTransform t, float x, float y, float z) => t.LocalPosition += new Vector3(x, y, z);

        public static void translateLocalX(this SceneTransform t, float x) => t.LocalPosition += new Vector3(x, 0f, 0f);

        public static void translateLocalY(this SceneTransform t, float y) => t.LocalPosition += new Vector3(0f, y, 0f);

        public static void translateLocalZ(this SceneTransform t, float z) => t.LocalPosition += new Vector3(0f, 0f, z);

        public static void translateLocalXY(this SceneTransform t, float x, float y) => t.LocalPosition += new Vector3(x, y, 0f);

        public static void translateLocalXZ(this SceneTransform t, float x, float z) => t.LocalPosition += new Vector3(x, 0f, z);

        public static void translateLocalYZ(this SceneTransform t, float y, float z) => t.LocalPosition += new Vector3(0f, y, z);

        public static void resetLocalPosition(this SceneTransform t) => t.LocalPosition = Vector3.Zero;

        // Set scale: replaces the named components of the local scale.
        public static void setScaleX(this SceneTransform t, float x) => t.LocalScale = With(t.LocalScale, x: x);

        public static void setScaleY(this SceneTransform t, float y) => t.LocalScale = With(t.LocalScale, y: y);

        public static void setScaleZ(this SceneTransform t, float z) => t.LocalScale = With(t.LocalScale, z: z);

        public static void setScaleXY(this SceneTransform t, float x, float y) => t.LocalScale = With(t.LocalScale, x, y);

        public static void setScaleYZ(this SceneTransform t, float y, float z) => t.LocalScale = With(t.LocalScale, y: y, z: z);

        public static void setScaleXZ(this SceneTransform t, float x, float z) => t.LocalScale = With(t.LocalScale, x, z: z);

        public static void setScaleXYZ(this SceneTransform t, float x, float y, float z) => t.LocalScale = new Vector3(x, y, z);

        public static void resetScale(this SceneTransform t) => t.LocalScale = Vector3.One;

        // Scale by: multiplies the named components of the local scale.
        public static void scaleX(this SceneTransform t, float x) => t.LocalScale *= new Vector3(x, 1f, 1f);

        public static void scaleY(this SceneTransform t, float y) => t.LocalScale *= new Vector3(1f, y, 1f);

        public static void scaleZ(this SceneTransform t, float z) => t.LocalScale *= new Vector3(1f, 1f, z);

        public static void scaleXY(this SceneTransform t, float x, float y) => t.LocalScale *= new Vector3(x, y, 1f);

        public static void scaleYZ(this SceneTransform t, float y, float z) => t.LocalScale *= new Vector3(1f, y, z);

        public static void scaleXZ(this SceneTransform t, float x, float z) => t.LocalScale *= new Vector3(x, 1f, z);

        public static void scaleXYZ(this SceneTransform t, float x, float y, float z) => t.LocalScale *= new Vector3(x, y, z);

        // Flip: negates the named components of the local scale.
        public static void flipX(this SceneTransform t) => t.scaleX(-1f);

        public static void flipY(this SceneTransform t) => t.scaleY(-1f);

        public static void flipZ(this SceneTransform t) => t.scaleZ(-1f);

        public static void flipXY(this SceneTransform t) => t.scaleXY(-1f, -1f);

        public static void flipYZ(this SceneTransform t) => t.scaleYZ(-1f, -1f);

        public static void flipXZ(this SceneTransform t) => t.scaleXZ(-1f, -1f);

        public static void flipXYZ(this SceneTransform t) => t.scaleXYZ(-1f, -1f, -1f);

        /// <summary>Makes every component of the local scale positive.</summary>
        public static void resetFilpXYZ(this SceneTransform t) => t.LocalScale = Vector3.Abs(t.LocalScale);

        // Set rotation: world Euler angles about one axis, the other two axes 0.
        public static void setRotationX(this SceneTransform t, float angle) => t.Rotation = Euler(angle, 0f, 0f);

        public static void setRotationY(this SceneTransform t, float angle) => t.Rotation = Euler(0f, angle, 0f);

        public static void setRotationZ(this SceneTransform t, float angle) => t.Rotation = Euler(0f, 0f, angle);

        public static void setLocalRotationX(this SceneTransform t, float angle) => t.LocalRotation = Euler(angle, 0f, 0f);

        public static void setLocalRotationY(this SceneTransform t, float angle) => t.LocalRotation = Euler(0f, angle, 0f);

        public static void setLocalRotationZ(this SceneTransform t, float angle) => t.LocalRotation = Euler(0f, 0f, angle);

        public static void setLocalRotation(this SceneTransform t, float x, float y, float z) => t.LocalRotation = Euler(x, y, z);

        // Rotate by degrees about an axis of the transform's own (local) space.
        public static void rotateX(this SceneTransform t, float angle) => Rotate(t, Vector3.UnitX, angle);

        public static void rotateY(this SceneTransform t, float angle) => Rotate(t, Vector3.UnitY, angle);

        public static void rotateZ(this SceneTransform t, float angle) => Rotate(t, Vector3.UnitZ, angle);

        /// <summary>Every transform of the subtree that is active, the transform itself first, depth first.</summary>
        public static List<SceneTransform> getChilds(this SceneTransform t)
        {
            var found = new List<SceneTransform>();
            Collect(t, found);
            return found;
        }

        public static void resetLocal(this SceneTransform t)
        {
            t.LocalPosition = Vector3.Zero;
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
        }

        public static void resetGlobal(this SceneTransform t)
        {
            t.Position = Vector3.Zero;
            t.Rotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
        }

        private static Vector3 With(Vector3 v, float? x = null, float? y = null, float? z = null) =>
            new(x ?? v.X, y ?? v.Y, z ?? v.Z);

        private static Quaternion Euler(float x, float y, float z) => MathUtil.FromEulerDegrees(new Vector3(x, y, z));

        private static void Rotate(SceneTransform t, Vector3 axis, float angle) =>
            t.LocalRotation = t.LocalRotation * Quaternion.CreateFromAxisAngle(axis, angle * MathUtil.Deg2Rad);

        private static void Collect(SceneTransform t, List<SceneTransform> found)
        {
            if (!t.Owner.ActiveInHierarchy)
            {
                return;
            }

            found.Add(t);
            foreach (var child in t.Children)
            {
                Collect(child, found);
            }
        }
    }
}
