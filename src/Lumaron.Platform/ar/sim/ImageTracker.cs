/*
 * Keeps one tracked-image record per reference image and updates it each frame from the pictures
 * the device sights. Update forgets references that left the request, matches the rest to their
 * nearest usable sighting, and marks matched ones Tracking and the others Limited. Collect then
 * hands the records out. A record's Version rises only when its content changes, so readers can
 * compare versions to notice news.
 */
using Lumaron.Platform.AR;

namespace Lumaron.Platform.AR.Sim;

/// <summary>Pictures matching reference images: tracking in view, limited when lost, none after a while.</summary>
internal sealed class ImageTracker
{
    private sealed class State
    {
        public ARTrackedImageData Data;
    }

    /// <summary>
    /// Keyed by object identity: two reference images with equal content have separate records.
    /// </summary>
    private readonly Dictionary<ARReferenceImage, State> _states = new(ReferenceEqualityComparer.Instance);

    public void Clear() => _states.Clear();

    /// <summary>
    /// Adds the live records, not copies; a later Update changes the same objects.
    /// </summary>
    public void Collect(List<ARTrackedImageData> into)
    {
        foreach (var st in _states.Values) into.Add(st.Data);
    }

    /// <summary>One frame; <paramref name="canSee"/> is false while the world camera is not in use.</summary>
    public void Update(SimulatedDevice device, in CameraView view, ARTrackingRequest request, float dt, bool canSee)
    {
        // The keys to drop are listed first because the dictionary can't be filtered lazily while
        // entries are removed. A reference that returns later gets a new Id.
        foreach (var gone in _states.Keys.Where(r => !request.ReferenceImages.Contains(r)).ToList()) _states.Remove(gone);

        var candidates = new List<(ARReferenceImage reference, PictureSighting sighting)>();
        // When the camera can't see, there are no candidates, so tracked images fall to Limited
        // below.
        if (canSee)
        {
            var sightings = device.SightPictures(view).Where(s => Trackable(device.Profile, s)).ToList();
            foreach (var reference in request.ReferenceImages)
            {
                // With several copies of a picture in view, the closest one stands for the
                // reference.
                PictureSighting? nearest = null;
                foreach (var s in sightings)
                    if (s.Picture.Signature.Matches(reference.Signature) && (nearest == null || s.Distance < nearest.Value.Distance))
                        nearest = s;
                if (nearest != null) candidates.Add((reference, nearest.Value));
            }
            candidates.Sort((a, b) => a.sighting.Distance.CompareTo(b.sighting.Distance));
            // Sorted nearest first, so the cut drops the farthest: with a maximum of 2, distances
            // 1.8, 0.6 and 1.1 keep 0.6 and 1.1. Dropped images count as not seen this frame.
            if (candidates.Count > request.MaxMovingImages) candidates.RemoveRange(request.MaxMovingImages, candidates.Count - request.MaxMovingImages);
        }

        var tracked = new HashSet<ARReferenceImage>(ReferenceEqualityComparer.Instance);
        foreach (var (reference, sighting) in candidates)
        {
            tracked.Add(reference);
            if (!_states.TryGetValue(reference, out var st))
            {
                // Version 0 marks a record not yet filled; it forces the write below, which makes
                // it 1.
                st = new State { Data = new ARTrackedImageData { Id = device.NewId(TrackableKinds.Image), ReferenceImage = reference, Version = 0 } };
                _states[reference] = st;
            }
            var pose = device.ToSession(sighting.Picture.Pose);
            var d = st.Data;
            // A picture that stays put in session space leaves the version alone.
            if (d.Version == 0 || d.TrackingState != TrackingState.Tracking || !d.Pose.Equals(pose) || d.Size != sighting.Picture.Size)
            {
                d.TrackingState = TrackingState.Tracking;
                d.Pose = pose;
                d.Size = sighting.Picture.Size;
                d.Version++;
            }
        }
        foreach (var (reference, st) in _states)
        {
            if (tracked.Contains(reference)) continue;
            var d = st.Data;
            // A picture out of view stays limited (the device remembers where it was); only leaving the
            // reference library ends it. Turning it to none later would tell the scene it was lost twice.
            if (d.TrackingState == TrackingState.Tracking)
            {
                // Pose and Size keep their last values, and the version rises once, on the frame
                // of the loss.
                d.TrackingState = TrackingState.Limited;
                d.Version++;
            }
        }
    }

    /// <summary>
    /// Requires three quarters of the picture visible, at an angle strictly under the profile's
    /// maximum; the other limits are inclusive.
    /// </summary>
    private static bool Trackable(DeviceProfile p, in PictureSighting s) =>
        s.VisibleFraction >= 0.75f && s.Angle < p.MaxImageAngle && s.ScreenFraction >= p.MinImageScreenFraction && s.Distance <= p.DetectionRange;
}
