# Where the sample scene goes on after its jump.
/set skipped to=yes
= farewell
/hideAll duration=0.3
/waitInput
/set CurrentChapter to=harbour
