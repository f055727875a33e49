# Resynthesises a synthesised word with a smooth pitch contour (PSOLA overlap-add), for voices.py.
#   praat --run tools/voice/smooth.praat IN.wav OUT.wav FALL [FORMANTS MEDIAN]
# FALL 0: the voice's own contour, stylised to straight lines within 2 semitones.
# FALL > 0: the contour replaced by one straight fall of FALL semitones over the voiced part,
# centred on the word's median pitch (a word said on its own falls).
# FORMANTS other than 1: first Praat's Change gender (75-600 Hz), the formants scaled by FORMANTS
# and the median pitch set to MEDIAN Hz, the pitch range and duration kept.
# Pitch analysis as in quality.praat: 0.01 s, 75-600 Hz.
form Smooth
    sentence In
    sentence Out
    real Fall 0
    real Formants 1
    real Median 0
endform
# Overlap-add copies unvoiced stretches at random places; a fixed seed makes a re-run give the same clip.
random_initializeWithSeedUnsafelyButPredictably: 1
sound = Read from file: in$
if formants <> 1
    sound = Change gender: 75, 600, formants, median, 1, 1
endif
duration = Get total duration
manipulation = To Manipulation: 0.01, 75, 600
tier = Extract pitch tier
points = Get number of points
if points > 1 and fall > 0
    first = Get time from index: 1
    last = Get time from index: points
    selectObject: sound
    pitch = To Pitch: 0.01, 75, 600
    median = Get quantile: 0, 0, 0.5, "Hertz"
    selectObject: tier
    Remove points between: 0, duration
    Add point: first, median * 2 ^ (fall / 24)
    Add point: last, median / 2 ^ (fall / 24)
elsif points > 1
    Stylize: 2, "semitones"
endif
selectObject: manipulation, tier
Replace pitch tier
selectObject: manipulation
result = Get resynthesis (overlap-add)
Save as WAV file: out$
