/*
 * Turns the overlaps and contacts of a step into enter, stay and exit callbacks on listener
 * components. CollectEvents makes the last sets the old ones and refills the new ones from the
 * crowd solver and the jointed backend; DeliverEvents then has Diff walk old and new side by side
 * and pass each change through Deliver to both colliders. The walk relies on PairSet.Sort having
 * run, since it compares ascending keys without duplicates. An exception thrown by a listener is
 * logged and does not stop the remaining callbacks.
 */
using System.Numerics;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// One instance is refilled for each side of each contact, so a listener that keeps the
    /// reference sees later values in it.
    /// </summary>
    private readonly Collision collisionView = new();
    private PairSet triggersNow = new();
    private PairSet triggersBefore = new();
    private PairSet contactsNow = new();
    private PairSet contactsBefore = new();
    private bool eventsPending;

    private enum Phase
    {
        Enter,
        Stay,
        Exit,
    }

    private void CollectEvents()
    {
        (triggersBefore, triggersNow) = (triggersNow, triggersBefore);
        (contactsBefore, contactsNow) = (contactsNow, contactsBefore);
        triggersNow.Clear();
        contactsNow.Clear();
        foreach (var key in Crowd.TriggerPairs)
        {
            // A key packs two shape ids, the first in the high 32 bits: 0x0000000500000007 is
            // shapes 5 and 7.
            var a = Owner((int)(key >> 32));
            var b = Owner((int)(key & 0xffffffff));
            if (a != null && b != null && a != b && !SameBody(a, b))
            {
                triggersNow.Add(a, b, default);
            }
        }

        foreach (ref readonly var rec in Crowd.Contacts)
        {
            var a = Owner(rec.ShapeA);
            var b = Owner(rec.ShapeB);
            if (a != null && b != null && !SameBody(a, b) && (a.WantsContacts || b.WantsContacts))
            {
                contactsNow.Add(a, b, rec);
            }
        }

        // Goes into the same set before the sort, so that a pair reported more than once is merged
        // there.
        jointed.CollectContacts(contactsNow);
        triggersNow.Sort();
        contactsNow.Sort();
        eventsPending = true;
    }

    /// <summary>
    /// The cast turns a negative id into a huge number, so one comparison rejects both ends of the
    /// range.
    /// </summary>
    private Collider? Owner(int shapeId) => (uint)shapeId < (uint)shapeOwner.Length ? shapeOwner[shapeId] : null;

    private static bool SameBody(Collider a, Collider b) => a.Body != null && a.Body == b.Body;

    private void DeliverEvents()
    {
        if (!eventsPending)
        {
            return;
        }

        // Cleared first, so a second call without a new collection delivers nothing rather than
        // the same events again.
        eventsPending = false;
        Diff(triggersBefore, triggersNow, isTrigger: true);
        Diff(contactsBefore, contactsNow, isTrigger: false);
    }

    /// <summary>
    /// Merges two ascending key lists in one pass. With keys 3 and 5 before and 5 and 9 now, it
    /// sends exit for 3, stay for 5 and enter for 9.
    /// </summary>
    private void Diff(PairSet before, PairSet now, bool isTrigger)
    {
        int i = 0, j = 0;
        while (i < before.Count || j < now.Count)
        {
            // A list that has run out counts as the largest key, so the rest of the other one is
            // worked off.
            var kb = i < before.Count ? before.Keys[i] : long.MaxValue;
            var kn = j < now.Count ? now.Keys[j] : long.MaxValue;
            if (kb == kn)
            {
                Deliver(now.Items[j], Phase.Stay, isTrigger);
                i++;
                j++;
            }
            else if (kn < kb)
            {
                Deliver(now.Items[j], Phase.Enter, isTrigger);
                j++;
            }
            else
            {
                // The pair is missing from the new set, so exit carries the contact as last
                // collected.
                Deliver(before.Items[i], Phase.Exit, isTrigger);
                i++;
            }
        }
    }

    private void Deliver(in PairSet.Item pair, Phase phase, bool isTrigger)
    {
        if (isTrigger)
        {
            DeliverTrigger(pair.A, pair.B, phase);
            DeliverTrigger(pair.B, pair.A, phase);
            return;
        }

        var rec = pair.Contact;
        // A holds the smaller serial, so the record may have been taken from B's side; it is
        // turned to A's view here and negated for B below.
        var normal = pair.Flipped ? -rec.Normal : rec.Normal;
        var relative = pair.Flipped ? -rec.RelativeVelocity : rec.RelativeVelocity;
        DeliverCollision(pair.A, pair.B, rec.Point, normal, relative, phase);
        DeliverCollision(pair.B, pair.A, rec.Point, -normal, -relative, phase);
    }

    /// <summary>
    /// A collider on a child object also reports to the object of its body; the comparison keeps a
    /// listener from being called twice when both are the same object.
    /// </summary>
    private static void DeliverTrigger(Collider self, Collider other, Phase phase)
    {
        DeliverTriggerTo(self.SceneObject, other, phase);
        var bodyObj = self.Body?.SceneObject;
        if (bodyObj != null && bodyObj != self.SceneObject)
        {
            DeliverTriggerTo(bodyObj, other, phase);
        }
    }

    private static void DeliverTriggerTo(SceneObject obj, Collider other, Phase phase)
    {
        var list = obj.Components;
        var count = list.Count;
        // Components added by a callback wait for the next event, and the second test keeps the
        // index valid when a callback removes some.
        for (var k = 0; k < count && k < list.Count; k++)
        {
            if (list[k] is not ITriggerListener listener || !IsLive(list[k]))
            {
                continue;
            }

            try
            {
                switch (phase)
                {
                    case Phase.Enter:
                        listener.OnTriggerEnter(other);
                        break;
                    case Phase.Stay:
                        listener.OnTriggerStay(other);
                        break;
                    default:
                        listener.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception($"OnTrigger{phase} of {list[k].GetType().Name} on '{obj.Name}' failed", e);
            }
        }
    }

    private void DeliverCollision(Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relative, Phase phase)
    {
        collisionView.Self = self;
        collisionView.Collider = other;
        collisionView.Point = point;
        collisionView.Normal = normal;
        collisionView.RelativeVelocity = relative;
        DeliverCollisionTo(self.SceneObject, phase);
        var bodyObj = self.Body?.SceneObject;
        if (bodyObj != null && bodyObj != self.SceneObject)
        {
            DeliverCollisionTo(bodyObj, phase);
        }
    }

    private void DeliverCollisionTo(SceneObject obj, Phase phase)
    {
        var list = obj.Components;
        var count = list.Count;
        for (var k = 0; k < count && k < list.Count; k++)
        {
            if (list[k] is not ICollisionListener listener || !IsLive(list[k]))
            {
                continue;
            }

            try
            {
                switch (phase)
                {
                    case Phase.Enter:
                        listener.OnCollisionEnter(collisionView);
                        break;
                    case Phase.Stay:
                        listener.OnCollisionStay(collisionView);
                        break;
                    default:
                        listener.OnCollisionExit(collisionView);
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception($"OnCollision{phase} of {list[k].GetType().Name} on '{obj.Name}' failed", e);
            }
        }
    }

    /// <summary>Pairs of colliders keyed by their serials, sorted for a stable delivery order.</summary>
    private sealed class PairSet : IContactSink
    {
        public long[] Keys = new long[64];
        public Item[] Items = new Item[64];
        public int Count;

        public void Clear()
        {
            // Drop the references so removed colliders can be collected.
            Array.Clear(Items, 0, Count);
            Count = 0;
        }

        public void TrimExcess()
        {
            Excess.Trim(ref Keys, Count);
            Excess.Trim(ref Items, Count);
        }

        /// <summary>
        /// The collider with the smaller serial becomes A, so a pair gets the same key whichever
        /// order it is reported in.
        /// </summary>
        public void Add(Collider a, Collider b, in ContactRecord contact)
        {
            var flipped = a.Serial > b.Serial;
            if (flipped)
            {
                (a, b) = (b, a);
            }

            if (Count == Keys.Length)
            {
                Array.Resize(ref Keys, Count * 2);
                Array.Resize(ref Items, Count * 2);
            }

            // Serials 2 and 7 give 0x0000000200000007. The cast to uint keeps a sign extension out
            // of the high half.
            Keys[Count] = ((long)a.Serial << 32) | (uint)b.Serial;
            Items[Count] = new Item { A = a, B = b, Contact = contact, Flipped = flipped };
            Count++;
        }

        public void Sort()
        {
            Array.Sort(Keys, Items, 0, Count);

            // One pair of colliders can be found twice (both sides of a jointed contact): keep the first.
            var w = 0;
            // Equal keys are neighbours after the sort, so comparing with the last kept key is
            // enough: 4, 4, 9 becomes 4, 9.
            for (var r = 0; r < Count; r++)
            {
                if (w > 0 && Keys[w - 1] == Keys[r])
                {
                    continue;
                }

                Keys[w] = Keys[r];
                Items[w] = Items[r];
                w++;
            }

            Array.Clear(Items, w, Count - w);
            Count = w;
        }

        public struct Item
        {
            public Collider A;
            public Collider B;
            public ContactRecord Contact;

            /// <summary>The contact's normal and velocity are seen from B.</summary>
            public bool Flipped;
        }
    }
}
