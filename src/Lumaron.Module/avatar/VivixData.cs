namespace Lumaron.Module;

// The records the avatar data files map onto, nested in VivixBase as the files name them.
public partial class VivixBase
{
    /// <summary>"vivix.json": the collection; an avatar's position in <see cref="vivix"/> is its index.</summary>
    public class VivixData
    {
        public List<Vivix> vivix = new();
    }

    public class Vivix
    {
        public Objkt objkt = new();
        public List<Bg> bg = new();
        public List<Trait> traits = new();

        /// <summary>The catalogue record; only <see cref="index"/> is read: the public number is index + 1.</summary>
        public class Objkt
        {
            public string name = "";
            public string file = "";
            public int index;
            public List<Attribute> attributes = new();

            public class Attribute
            {
                public string name = "";
                public string value = "";
            }
        }

        public class Bg
        {
            /// <summary>An animation of the animation file.</summary>
            public string name = "";
            public int color;
        }

        public class Trait
        {
            /// <summary>Key into the trait file; a name ending in "None" means no such trait.</summary>
            public string name = "";
            public int index;
            public int color;
            public string animName = "";
        }
    }

    /// <summary>"vivix-files-traits.json": a trait's fill, line and mask image keys in the main sheet.</summary>
    public class VivixTraitFiles
    {
        public const string TYPE_FILL = "fill";
        public const string TYPE_LINE = "line";
        public const string TYPE_MASK = "mask";

        public List<Trait> traits = new();

        public class Trait
        {
            public string name = "";
            public string fill = "";
            public string line = "";
            public string mask = "";
        }

        /// <summary>The first entry named <paramref name="traitName"/>'s image of that kind; "" for none or an unknown kind.</summary>
        public string getFileName(string traitName, string type)
        {
            if (traits == null) return "";
            foreach (var t in traits)
            {
                if (t == null || t.name != traitName) continue;
                return type switch
                {
                    TYPE_FILL => t.fill ?? "",
                    TYPE_LINE => t.line ?? "",
                    TYPE_MASK => t.mask ?? "",
                    _ => "",
                };
            }
            return "";
        }
    }

    /// <summary>"vivix-files-anims.json": each animation's image key per frame 0..15.</summary>
    public class VivixAnimFiles
    {
        public List<Anim> anims = new();

        public class Anim
        {
            public string name = "";
            public List<string> files = new();
        }

        /// <summary>
        /// The first animation named <paramref name="animName"/>'s image for the frame; "" when no
        /// animation matches or it has no such frame (a short list must not stop the avatar).
        /// </summary>
        public string getFileName(string animName, int frameIndex)
        {
            if (anims == null) return "";
            foreach (var a in anims)
            {
                if (a == null || a.name != animName) continue;
                if (a.files == null || frameIndex < 0 || frameIndex >= a.files.Count) return "";
                return a.files[frameIndex] ?? "";
            }
            return "";
        }
    }

    /// <summary>A sprite sheet's description: where each image lies in the 2048 × 2048 sheet.</summary>
    public class SheetData
    {
        public List<Frame> frames = new();

        public class Frame
        {
            public string key = "";
            public bool rotated;
            public bool trimmed;
            public XYWH frame = new();
            public XYWH spriteSourceSize = new();
            public WH sourceSize = new();

            public class XYWH
            {
                public int x, y, w, h;
            }

            public class WH
            {
                public int w, h;
            }
        }

        /// <summary>The first frame with this key, or null.</summary>
        public Frame getFrame(string key)
        {
            if (frames == null) return null;
            foreach (var f in frames)
                if (f != null && f.key == key) return f;
            return null;
        }
    }

    public class Sheet
    {
        public string assetID = "";
        public SheetData data;
        public Texture2D texture;
    }

    public class VivixLayer
    {
        public string texFilename = "";
        public string texMaskFilename = "";
        public string animName = "";
        public string traitName = "";
        public int texIndex;
        public int color = 0xFFFFFF;
        public MaterialParameters materialParams = new();
        /// <summary>False when this frame's image key is not in its sheet: the layer is not drawn this frame.</summary>
        public bool bHasImage;
    }

    public class Avatar
    {
        public int vivixIndex;
        public Vivix vivix;
        public List<VivixLayer> layers = new();
    }

    /// <summary>The sixteen-frames-per-second clock, one per engine, shared by every avatar holder.</summary>
    public class AnimTimer
    {
        public float time;
        public float timeTotal = 1f;
        public int frameIndex = -1;
        public int framesTotal = 16;
    }

    /// <summary>What one layer's material receives; see <see cref="TransferTo"/>.</summary>
    public class MaterialParameters
    {
        public Color _InstanceColor = Color.White;
        public Vector4 _InstanceUVSrc = new(0, 0, 1, 1);
        public Vector4 _InstanceUVDst = new(0, 0, 1, 1);
        public Vector4 _InstanceUVMaskSrc = new(0, 0, 1, 1);
        public Vector4 _InstanceUVMaskDst = new(0, 0, 1, 1);
        public Vector4 _InstanceUVVars = Vector4.Zero;
        public Texture2D _MainTex;
        public Texture2D _AnimTex;

        /// <summary>Writes every property in contract order; the tint is scaled, alpha included, by the brightness.</summary>
        public void TransferTo(Material material, float brightness)
        {
            if (material == null) return;
            material.SetColor("_InstanceColor", _InstanceColor * brightness);
            material.SetVector("_InstanceUVSrc", _InstanceUVSrc);
            material.SetVector("_InstanceUVDst", _InstanceUVDst);
            material.SetVector("_InstanceUVMaskSrc", _InstanceUVMaskSrc);
            material.SetVector("_InstanceUVMaskDst", _InstanceUVMaskDst);
            material.SetVector("_InstanceUVVars", _InstanceUVVars);
            material.SetTexture("_MainTex", _MainTex);
            if (_AnimTex != null) material.SetTexture("_AnimTex", _AnimTex);
        }
    }
}
