#!/usr/bin/env python3
"""Synthesises the client's packaged sounds: the button click effect and a short looping tune.

Deterministic (no randomness), standard library only; the tune is converted to OGG with ffmpeg.
Run from the repository root:  python3 scripts/make-sounds.py
"""
import math
import os
import struct
import subprocess
import wave

RATE = 44100
OUT = os.path.join(os.path.dirname(__file__), "..", "src", "Client", "Assets", "Sounds")


def write_wav(path, samples):
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        frames = b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s)) * 32767)) for s in samples)
        w.writeframes(frames)


def button_click():
    """A soft wooden tap: a fast-decaying sine pair with a short pitch drop."""
    length = int(RATE * 0.09)
    out = []
    phase1 = phase2 = 0.0
    for n in range(length):
        t = n / RATE
        f1 = 1400.0 - 600.0 * min(1.0, t / 0.03)
        phase1 += 2 * math.pi * f1 / RATE
        phase2 += 2 * math.pi * 2350.0 / RATE
        env = math.exp(-t * 55.0) * min(1.0, n / 40.0)
        out.append(0.55 * env * (math.sin(phase1) + 0.3 * math.sin(phase2) * math.exp(-t * 90.0)))
    return out


def note_freq(semitones_from_a4):
    return 440.0 * 2.0 ** (semitones_from_a4 / 12.0)


def pluck(freq, dur, amp):
    """A plucked-string voice (decaying harmonics), gentle enough to loop under the menus."""
    length = int(RATE * dur)
    out = []
    for n in range(length):
        t = n / RATE
        env = math.exp(-t * 3.2) * min(1.0, n / 120.0)
        s = (math.sin(2 * math.pi * freq * t)
             + 0.35 * math.sin(2 * math.pi * 2 * freq * t) * math.exp(-t * 2.0)
             + 0.12 * math.sin(2 * math.pi * 3 * freq * t) * math.exp(-t * 4.0))
        out.append(amp * env * s)
    return out


def background_tune():
    """Eight bars of a pentatonic melody over a bass drone; the tail folds onto the start so it loops."""
    beat = 0.5  # 120 beats per minute
    # Semitones from A4 in a major pentatonic on C (C D E G A); None is a rest.
    melody = [3, 7, 10, 7, 12, 10, 7, None,
              5, 7, 10, 14, 12, None, 10, 7,
              3, 5, 7, 10, 7, 5, 3, None,
              0, 3, 5, 7, 5, 3, 0, None]
    bass = [-21, -21, -16, -16, -18, -18, -21, -21]  # C2 C2 F2 F2 D#2.. one per bar of four beats
    total = int(RATE * beat * len(melody))
    mix = [0.0] * total
    for i, semis in enumerate(melody):
        if semis is None:
            continue
        start = int(RATE * beat * i)
        for k, s in enumerate(pluck(note_freq(semis), beat * 2.5, 0.22)):
            mix[(start + k) % total] += s
    for bar, semis in enumerate(bass):
        start = int(RATE * beat * 4 * bar)
        for k, s in enumerate(pluck(note_freq(semis), beat * 5, 0.16)):
            mix[(start + k) % total] += s
    peak = max(abs(s) for s in mix) or 1.0
    return [0.8 * s / peak for s in mix]


def main():
    os.makedirs(OUT, exist_ok=True)
    write_wav(os.path.join(OUT, "Button.wav"), button_click())
    tune_wav = os.path.join(OUT, "BackgroundMusic.wav")
    write_wav(tune_wav, background_tune())
    subprocess.run(["ffmpeg", "-y", "-loglevel", "error", "-i", tune_wav, "-c:a", "libvorbis", "-q:a", "4",
                    "-map_metadata", "-1", "-fflags", "+bitexact", "-flags:a", "+bitexact",
                    os.path.join(OUT, "BackgroundMusic.ogg")], check=True)
    os.remove(tune_wav)


if __name__ == "__main__":
    main()
