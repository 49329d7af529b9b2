using Engine.Bundles;
using Engine.UI;

namespace Orvane
{
    /// <summary>
    /// A start-up view's use of a UI package whose assets are resources of the cache: each asset the package
    /// asks for is a resource of the lower-cased name, taken into the view's <see cref="CacheLoans"/>. The dialog
    /// and the language list share "Common": the toolkit counts each view's add and keeps the package until the
    /// last view removes it, and a view that adds a package another view already loaded takes references of its
    /// own on the package's assets, so one view's release leaves the other's pictures in the cache.
    /// </summary>
    public sealed class ViewPackage
    {
        /// <summary>Names of the alpha-channel companions some packages ask for; the start-up packages have none.</summary>
        private const string AlphaMark = "!a";

        private readonly CacheLoans loans;
        private readonly bool refuseAlphaNames;
        private bool added;

        public ViewPackage(string name, CacheLoans loans, bool refuseAlphaNames)
        {
            Name = name;
            this.loans = loans;
            this.refuseAlphaNames = refuseAlphaNames;
        }

        public string Name { get; }

        /// <summary>Adds the package once for this view; false (the toolkit logged why) when it cannot be loaded.</summary>
        public bool Add()
        {
            if (added)
            {
                return true;
            }

            var loadedBefore = UIPackages.Find(Name);
            var package = UIPackages.Add(Name, Load);
            if (package == null)
            {
                return false;
            }

            added = true;
            if (loadedBefore != null)
            {
                Load(UIPackage.DescriptionAssetName(Name), typeof(TextAsset));
                foreach (var image in package.Description.Images)
                {
                    Load(UIPackage.ImageAssetName(Name, image), typeof(Texture));
                }
            }

            return true;
        }

        /// <summary>
        /// A view's release: its window goes, every reference the view took (the package's assets and its own
        /// pictures) goes back to the cache, then the view's add of the package is answered.
        /// </summary>
        public void Release(Widget? window)
        {
            window?.Dispose();
            loans.ReturnAll();
            Remove();
        }

        /// <summary>Answers this view's add, if it made one; the package goes when no other view still uses it.</summary>
        private void Remove()
        {
            if (added)
            {
                added = false;
                UIPackages.Remove(Name);
            }
        }

        private UIAssetLoan? Load(string name, Type type)
        {
            if (refuseAlphaNames && name.Contains(AlphaMark, StringComparison.Ordinal))
            {
                return null;
            }

            var asset = loans.Take(name.ToLowerInvariant(), null, type);
            return asset == null ? null : new UIAssetLoan(asset, DestroyWithPackage: false);
        }
    }
}
