#!/usr/bin/env python3
"""Synthesises the game's sound clips: 16-bit PCM mono WAV at 44.1 kHz, one file per clip name.

Only the standard library: tones, chirps and noise bursts shaped by envelopes. The noise comes from a fixed
seed, so the files come out the same on every run. Usage:

    make-sounds.py --out content/sounds
"""
import argparse
import math
import os
import struct
import sys
import wave

RATE = 44100


class Noise:
    """A small linear congruential source: repeatable white noise in [-1, 1)."""

    def __init__(self, seed):
        self.state = seed & 0xFFFFFFFF

    def next(self):
        self.state = (self.state * 1664525 + 1013904223) & 0xFFFFFFFF
        return self.state / 2147483648.0 - 1.0


def buffer(seconds):
    return [0.0] * int(seconds * RATE)


def midi(note):
    return 440.0 * 2 ** ((note - 69) / 12)


def add_tone(buf, start, length, freq, amp, attack=0.005, decay=None, wave_kind="sine", freq_end=None,
             vibrato=0.0, partials=None):
    """Adds one tone. decay: time constant of an exponential fall; None holds the level and fades at the end."""
    n0 = int(start * RATE)
    n = int(length * RATE)
    phase = 0.0
    if wave_kind == "triangle":
        partials = [(1.0, 1.0), (3.0, -1 / 9), (5.0, 1 / 25), (7.0, -1 / 49), (9.0, 1 / 81)]
    elif wave_kind == "square":
        # Soft square: a few odd harmonics only, so it does not buzz.
        partials = [(1.0, 1.0), (3.0, 1 / 3), (5.0, 1 / 5)]
    elif wave_kind != "sine":
        raise ValueError(wave_kind)
    partials = partials or [(1.0, 1.0)]
    # Partials far up would fold back below the Nyquist frequency as hiss; leave them out.
    top = max(freq, freq_end or freq) * (1 + vibrato)
    partials = [(r, a) for r, a in partials if r * top < 16000] or [(1.0, 1.0)]
    for i in range(n):
        k = n0 + i
        if k >= len(buf):
            break
        t = i / RATE
        f = freq if freq_end is None else freq * (freq_end / freq) ** (i / n)
        if vibrato:
            f *= 1 + vibrato * math.sin(2 * math.pi * 5.5 * t)
        phase += 2 * math.pi * f / RATE
        v = sum(a * math.sin(phase * r) for r, a in partials)
        env = min(1.0, t / attack) if attack > 0 else 1.0
        if decay is not None:
            env *= math.exp(-t / decay)
        tail = min(1.0, (n - i) / (0.01 * RATE))
        buf[k] += amp * env * tail * v


def add_noise(buf, start, length, amp, seed, attack=0.002, decay=0.05, smooth=0.0, swell=False):
    """Noise burst; smooth in [0, 1) low-passes it (higher is darker)."""
    noise = Noise(seed)
    n0 = int(start * RATE)
    n = int(length * RATE)
    last = 0.0
    for i in range(n):
        k = n0 + i
        if k >= len(buf):
            break
        t = i / RATE
        last = smooth * last + (1 - smooth) * noise.next()
        if swell:
            env = math.sin(math.pi * i / n) ** 2
        else:
            env = min(1.0, t / attack) * math.exp(-t / decay)
        buf[k] += amp * env * last


def bell(buf, start, note, amp, decay=0.35, length=None):
    # Inharmonic partials give the metallic ring of a small bell or a coin.
    add_tone(buf, start, length or decay * 5, midi(note), amp, attack=0.002, decay=decay,
             partials=[(1.0, 1.0), (2.0, 0.35), (2.76, 0.25), (5.4, 0.12)])


def clink(buf, start, freq, amp, decay=0.06):
    add_tone(buf, start, decay * 6, freq, amp, attack=0.001, decay=decay,
             partials=[(1.0, 0.6), (2.32, 0.5), (4.25, 0.35), (6.63, 0.2)])


# ---------------------------------------------------------------- the clips

def click():
    buf = buffer(0.08)
    add_tone(buf, 0, 0.06, 1900, 0.7, attack=0.0005, decay=0.012)
    add_noise(buf, 0, 0.02, 0.35, 11, attack=0.0003, decay=0.004, smooth=0.3)
    return buf


def buy():
    buf = buffer(0.55)
    clink(buf, 0.0, 2100, 0.5, decay=0.05)
    bell(buf, 0.05, 84, 0.45, decay=0.12)      # C6
    bell(buf, 0.13, 88, 0.45, decay=0.18)      # E6
    add_noise(buf, 0.0, 0.06, 0.15, 5, decay=0.02, smooth=0.1)
    return buf


def reward():
    buf = buffer(0.9)
    for i, note in enumerate([72, 76, 79, 84]):   # C5 E5 G5 C6
        bell(buf, i * 0.09, note, 0.4, decay=0.2)
    for i in range(6):                             # sparkle on top
        clink(buf, 0.32 + i * 0.06, 3200 + 350 * (i % 3), 0.12, decay=0.04)
    return buf


def coins():
    buf = buffer(0.95)
    times = [0.0, 0.07, 0.12, 0.2, 0.26, 0.35, 0.41, 0.5, 0.58, 0.66]
    freqs = [2500, 2900, 2300, 3100, 2700, 2450, 3000, 2600, 2850, 2350]
    for i, (t, f) in enumerate(zip(times, freqs)):
        clink(buf, t, f, 0.35 - i * 0.015, decay=0.05)
    return buf


def coin():
    buf = buffer(0.25)
    clink(buf, 0.0, 2800, 0.5, decay=0.05)
    clink(buf, 0.05, 3400, 0.3, decay=0.04)
    return buf


def toast():
    buf = buffer(0.22)
    add_tone(buf, 0, 0.16, 420, 0.6, attack=0.004, decay=0.06, freq_end=980)
    add_tone(buf, 0.07, 0.12, 1300, 0.2, attack=0.002, decay=0.03)
    return buf


def win():
    buf = buffer(1.6)
    melody = [(0.0, 72), (0.12, 76), (0.24, 79), (0.36, 84), (0.56, 83), (0.68, 84)]
    for t, note in melody:
        add_tone(buf, t, 0.22, midi(note), 0.28, attack=0.005, decay=0.12, wave_kind="square")
        bell(buf, t, note + 12, 0.1, decay=0.1)
    for note in (72, 76, 79, 84):                  # closing chord
        add_tone(buf, 0.82, 0.75, midi(note), 0.14, attack=0.01, decay=0.3, wave_kind="square")
        bell(buf, 0.82, note + 12, 0.06, decay=0.3)
    for i in range(8):
        clink(buf, 0.85 + i * 0.07, 3000 + 300 * (i % 4), 0.08, decay=0.05)
    return buf


def retry():
    buf = buffer(1.45)
    for i, note in enumerate([67, 66, 65]):        # G4 F#4 F4, falling
        add_tone(buf, i * 0.28, 0.3, midi(note), 0.4, attack=0.01, decay=0.2, wave_kind="triangle")
    add_tone(buf, 0.84, 0.6, midi(64), 0.42, attack=0.01, decay=None, wave_kind="triangle", vibrato=0.012)
    add_tone(buf, 0.84, 0.6, midi(52), 0.2, attack=0.02, decay=0.3)
    return buf


def picked_food():
    buf = buffer(0.1)
    add_tone(buf, 0, 0.08, 320, 0.6, attack=0.003, decay=0.03, freq_end=720)
    return buf


def drop_food():
    buf = buffer(0.14)
    add_tone(buf, 0, 0.12, 190, 0.8, attack=0.002, decay=0.04, freq_end=85)
    add_noise(buf, 0, 0.05, 0.25, 21, decay=0.012, smooth=0.6)
    return buf


def tray_completed():
    buf = buffer(0.75)
    for i, note in enumerate([88, 92, 95]):        # E6 G#6 B6
        bell(buf, i * 0.045, note, 0.3, decay=0.22)
    add_tone(buf, 0, 0.5, 1200, 0.12, attack=0.01, decay=0.15, freq_end=2400)
    for i in range(5):
        clink(buf, 0.15 + i * 0.05, 3600 + 250 * i, 0.08, decay=0.03)
    return buf


def move():
    buf = buffer(0.24)
    add_noise(buf, 0, 0.22, 0.5, 33, smooth=0.85, swell=True)
    add_tone(buf, 0, 0.2, 500, 0.12, attack=0.05, decay=None, freq_end=300)
    return buf


def power_up_used():
    buf = buffer(0.8)
    add_tone(buf, 0, 0.5, 300, 0.35, attack=0.02, decay=None, freq_end=1500, vibrato=0.03)
    add_noise(buf, 0, 0.45, 0.12, 44, smooth=0.5, swell=True)
    for i, note in enumerate([84, 88, 91, 96]):
        bell(buf, 0.35 + i * 0.05, note, 0.18, decay=0.15)
    return buf


def collecting_food():
    buf = buffer(0.6)
    add_tone(buf, 0, 0.3, 1400, 0.3, attack=0.005, decay=None, freq_end=260)
    for i in range(3):                             # three foods popping into the packet
        add_tone(buf, 0.28 + i * 0.08, 0.08, 520 + 160 * i, 0.4, attack=0.002, decay=0.025, freq_end=900 + 200 * i)
    bell(buf, 0.5, 91, 0.15, decay=0.08, length=0.1)
    return buf


CLIPS = {
    "Click": click,
    "Buy": buy,
    "Reward": reward,
    "Coins": coins,
    "Coin": coin,
    "Toast": toast,
    "Win": win,
    "Retry": retry,
    "PickedFood": picked_food,
    "DropFood": drop_food,
    "TrayCompleted": tray_completed,
    "Move": move,
    "PowerUpUsed": power_up_used,
    "CollectingFood": collecting_food,
}


def write_wav(path, samples, peak=0.85):
    top = max(1e-9, max(abs(s) for s in samples))
    gain = peak / top
    # Fade the last 5 ms so no clip ends on a step.
    fade = int(0.005 * RATE)
    for i in range(fade):
        samples[-1 - i] *= i / fade
    frames = b"".join(struct.pack("<h", int(round(max(-1.0, min(1.0, s * gain)) * 32767))) for s in samples)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(frames)


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--out", required=True, help="sound folder to write")
    args = parser.parse_args()
    os.makedirs(args.out, exist_ok=True)
    for name, make in CLIPS.items():
        write_wav(os.path.join(args.out, name + ".wav"), make())
    print(f"{len(CLIPS)} sounds written to {args.out}")


if __name__ == "__main__":
    sys.exit(main())
